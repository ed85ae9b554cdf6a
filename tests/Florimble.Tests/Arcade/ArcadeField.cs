using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Arcade;

/// <summary>
/// The real arcade scene on a fresh engine, its start-up frame run. Every level the run can draw
/// (1 to 99) is the one level given, so the field is ten random rows above that layout. Every
/// sound the effect player starts is noted.
/// </summary>
internal sealed class ArcadeField : IDisposable
{
    private readonly string _file = Path.GetTempFileName();
    private readonly HashSet<AudioManager.ClipInfo> _heard = new(ReferenceEqualityComparer.Instance);
    private readonly List<string> _sounds = new();

    /// <param name="levelRows">The rows of the level laid out from grid row 10 down.</param>
    public ArcadeField(string[]? levelRows = null, Action<ArcadeManager>? beforeStart = null)
    {
        T = new TestEngine(seed: 3);
        string level = LevelScene.Level(levelRows ?? []);
        File.WriteAllText(_file, string.Concat(Enumerable.Repeat(level, 100)));
        Engine.Resources.Override("leveldata", _file);
        Engine.FrameEnded += NoteSounds;
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(SceneList.Arcade);
        M = Engine.FindObjectOfType<ArcadeManager>()!;
        beforeStart?.Invoke(M);
        T.RunFrames(1);
    }

    public TestEngine T { get; }

    public GameEngine Engine => T.Engine;

    public ArcadeManager M { get; }

    public BubbleGridOpen Grid => M._grid!;

    public LBRect Rect => M.BoundRect;

    public float R => Engine.Game.radius;

    /// <summary>The run-time globals of this field's game.</summary>
    public Utils Utils => Engine.Game.Utils;

    /// <summary>One descent step: a fiftieth of a row pitch.</summary>
    public float Step => R * 1.7320508f * 0.02f;

    public float Pitch => R * 1.7320508f;

    /// <summary>No descent step comes however long the test runs.</summary>
    public void FreezeDescent() => M.speedMoveDown = float.MaxValue;

    public Vector3 CellCentre(int row, int col) => Misc.IndexToPosition(Rect, new Index(row, col), -1f, R);

    /// <summary>Puts a bubble of <paramref name="type"/> at its cell centre through the grid's Set.</summary>
    public Bubble Place(int row, int col, Bubble.Type type)
    {
        Bubble b = M.GetOneBubbleAtPosition(CellCentre(row, col), type);
        Grid.Set(row, col, b);
        return b;
    }

    /// <summary>Empties the grid and lays rows in level notation ('0' to '7' colours, '-' empty) from row 0.</summary>
    public void Lay(params string[] rows)
    {
        Grid.Reset();
        for (int row = 0; row < rows.Length; row++)
        {
            for (int col = 0; col < rows[row].Length; col++)
            {
                if (rows[row][col] != '-')
                {
                    Place(row, col, Bubble.CharToType(rows[row][col]));
                }
            }
        }
    }

    /// <summary>Every bubble of the grid with its cell and position.</summary>
    public Dictionary<Bubble, (int Row, int Col, Vector3 At)> Cells()
    {
        var cells = new Dictionary<Bubble, (int, int, Vector3)>();
        for (int row = 0; row < Grid.Rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (Grid.Get(row, col) is Bubble b)
                {
                    cells[b] = (row, col, b.Transform.Position);
                }
            }
        }
        return cells;
    }

    public int RowCount(int row) => Enumerable.Range(0, G.cols).Count(col => Grid.Get(row, col) is not null);

    public static int Colliders(Bubble b) => b.SceneObject.Components.OfType<Florimble.Engine.Physics.CircleCollider2D>().Count();

    /// <summary>The launcher's position in screen pixels.</summary>
    public Vector2 Launcher
    {
        get
        {
            Vector3 p = UIGamePlay.Local(Engine)!.posBallShooter!.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>A finger seen from the launcher in the direction <paramref name="degrees"/>, with the pointer there.</summary>
    public Finger FingerToward(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        Vector2 at = Launcher + (300f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        Engine.Input.SetPointer(at);
        return new Finger(at.X, at.Y);
    }

    /// <summary>Aims, gives the shooter a colour, fires, and runs frames until the shot is parked.</summary>
    public Bubble Shoot(float degrees, Bubble.Type colour)
    {
        M.HandleTouchMoved(FingerToward(degrees));
        Bubble shot = M.Shooter!;
        shot.type = colour;
        M.StartFire();
        for (int i = 0; i < 200 && M.Fired; i++)
        {
            T.RunFrames(1);
        }
        Assert.False(M.Fired, "the shot never parked");
        return shot;
    }

    /// <summary>How many times the effect player has started <paramref name="clip"/>, up to now.</summary>
    public int Heard(string clip)
    {
        NoteSounds();
        return _sounds.Count(s => s == "Audio: " + clip);
    }

    public int LogCount(string text) => T.LogLines.Lines.Count(l => l.Message == text);

    public void Dispose()
    {
        T.Dispose();
        File.Delete(_file);
    }

    private void NoteSounds()
    {
        AudioManager? player = AudioManager.Instance(Engine);
        if (player.IsAbsent())
        {
            return;
        }
        foreach (AudioManager.ClipInfo info in player!.ActiveAudio)
        {
            if (_heard.Add(info))
            {
                _sounds.Add(info.source.SceneObject.Name);
            }
        }
    }
}
