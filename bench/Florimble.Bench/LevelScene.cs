using System.Globalization;
using System.Numerics;
using System.Text;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

/// <summary>
/// The level scene on a full board, as the benchmarks play it. The level text holds rows 0..9
/// only, so its fullest board is every cell of those rows (8 on even rows, 7 on odd rows, whose
/// last slot lies on the board's edge): 75 bubbles. <see cref="FillRowsTo"/> adds bubbles
/// straight into the grid below that, which no level text can do, for the deepest board in play
/// (rows 0..13: 105 bubbles; row 14 is the losing row). Neighbours never share a colour.
/// </summary>
internal static class LevelScene
{
    /// <summary>Writes a one-level file whose rows 0..9 are full, two colours on even rows and two others on odd rows.</summary>
    public static string WriteFullLevelFile()
    {
        var text = new StringBuilder();
        for (int row = 0; row < G.rowsInData; row++)
        {
            var cells = new string[G.cols];
            for (int col = 0; col < G.cols; col++)
            {
                bool edge = (row & 1) == 1 && col == G.cols - 1;
                cells[col] = edge ? "-" : ColourChar(row, col).ToString();
            }
            text.Append(string.Join(' ', cells)).Append('\n');
        }
        text.Append("0\n");
        string path = Path.Combine(Path.GetTempPath(), "florimble-bench-full-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private static char ColourChar(int row, int col) => (char)('0' + ((row & 1) * 2) + (col & 1));

    /// <summary>A fresh engine, as a launch makes it, with the level scene loaded on the full level and started (with the aim guide switched on if asked).</summary>
    public static GameEngine Open(string levelFile, ILogSink? log = null, bool aimGuide = false)
    {
        var engine = new GameEngine(new EngineSetup
        {
            Seed = 1,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Preferences = _ =>
            {
                var store = new MemoryPreferenceStore();
                if (aimGuide)
                {
                    store.SetInt(PlayerSettings.AimGuideKey, 1);
                }
                return store;
            },
            LogSinks = log is null ? [] : [log],
        });
        engine.Resources.Override("leveldata", levelFile);
        GameScenes.Register(engine);
        engine.Game.Utils.levelSelect = 0;
        engine.Scenes.LoadNow(SceneList.MainPlayScene);
        // The scene's components start in the first frame; a few more let the screen settle.
        for (int i = 0; i < 5; i++)
        {
            engine.RunFrame(1f / 300f);
        }
        return engine;
    }

    /// <summary>Fills every playable cell of rows 10..<paramref name="lastRow"/> through the grid (no level text reaches them).</summary>
    public static void FillRowsTo(GameEngine engine, int lastRow)
    {
        BubbleManager manager = BubbleManager.istance(engine)!;
        for (int row = G.rowsInData; row <= lastRow; row++)
        {
            int cols = (row & 1) == 0 ? G.cols : G.cols - 1;
            for (int col = 0; col < cols; col++)
            {
                Vector3 p = Misc.IndexToPosition(manager.BoundRect, new Index(row, col), -1f, engine.Game.radius);
                manager.Grid.Set(row, col, manager.GetOneBubbleAtPosition(p, Bubble.CharToType(ColourChar(row, col))));
            }
        }
        engine.RunFrame(1f / 300f);
    }

    /// <summary>The positions of the board's bubbles, in the order the controller scans its cells.</summary>
    public static Vector3[] BubblePositions(GameEngine engine)
    {
        BubbleManager manager = BubbleManager.istance(engine)!;
        var positions = new List<Vector3>();
        for (int row = G.rows - 1; row >= 0; row--)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = manager.Grid.Get(row, col);
                if (b is not null)
                {
                    positions.Add(b.Transform.Position);
                }
            }
        }
        return [.. positions];
    }

    /// <summary>A screen point above the launcher and clear of the control strip, where a finger aims.</summary>
    public static Vector2 AimPoint(GameEngine engine, float sweep)
    {
        Vector3 launcher = UIGamePlay.Local(engine)!.posBallShooter!.Position;
        float x = (engine.Input.ScreenWidth * 0.5f) + (sweep * engine.Input.ScreenWidth * 0.35f);
        return new Vector2(x, launcher.Y + (engine.Input.ScreenHeight * 0.3f));
    }
}

/// <summary>
/// A finger held on the screen and moving: one touch a frame in the Moved phase, sweeping left and
/// right above the launcher, or one release that fires. It allocates nothing per frame.
/// </summary>
internal sealed class HeldFinger : IInputSource
{
    private readonly Vector2[] _points;
    private int _next;

    public HeldFinger(GameEngine engine, int steps = 64)
    {
        _points = new Vector2[steps];
        for (int i = 0; i < steps; i++)
        {
            _points[i] = LevelScene.AimPoint(engine, MathF.Sin(2f * MathF.PI * i / steps));
        }
    }

    /// <summary>The phase of the next touches; Ended fires along the current aim.</summary>
    public TouchPhase Phase { get; set; } = TouchPhase.Moved;

    /// <summary>False sends no touch at all (the finger is off the screen).</summary>
    public bool Down { get; set; } = true;

    public Vector2 FixedPoint { get; set; }

    public bool UseFixedPoint { get; set; }

    public void Sample(InputState state)
    {
        if (!Down)
        {
            return;
        }
        Vector2 p = UseFixedPoint ? FixedPoint : _points[_next];
        _next = (_next + 1) % _points.Length;
        state.SetPointer(p);
        state.AddTouch(new Touch(0, p, Phase));
    }
}
