using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Storage;

namespace Florimble.Tests.LevelMode;

/// <summary>
/// The real level scene on a fresh engine: a level text written to a file, the scene built and
/// its first frame run. Touches queued here reach the game through the engine's input, and every
/// sound the effect player starts is noted with its frame.
/// </summary>
internal sealed class LevelScene : IDisposable
{
    private readonly string _file = Path.GetTempFileName();
    private readonly Queue<Touch> _touches = new();
    private readonly HashSet<AudioManager.ClipInfo> _heard = new(ReferenceEqualityComparer.Instance);

    /// <param name="beforeStart">Runs once the scene is built, before its first frame (so before the set-up).</param>
    /// <param name="pars">The level pars, written beside the level text as the game looks for them.</param>
    public LevelScene(string levelText, int level = 0, int width = 540, int height = 960, IPreferenceStore? store = null, ulong seed = 1, Action<BubbleManager>? beforeStart = null, string? pars = null)
    {
        T = new TestEngine(seed, width, height, store);
        File.WriteAllText(_file, levelText);
        if (pars is not null)
        {
            File.WriteAllText(_file + ".par", pars);
        }
        Engine.Resources.Override("leveldata", _file);
        Utils.levelSelect = level;
        Engine.InputSource = new QueuedTouches(_touches);
        Engine.FrameEnded += NoteSounds;
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(SceneList.MainPlayScene);
        beforeStart?.Invoke(M);
        T.RunFrames(1);
    }

    public TestEngine T { get; }

    public GameEngine Engine => T.Engine;

    public BubbleManager M => BubbleManager.istance(Engine)!;

    public LBRect Rect => M.BoundRect;

    public float R => Engine.Game.radius;

    /// <summary>The run-time globals of this scene's game.</summary>
    public Utils Utils => Engine.Game.Utils;

    /// <summary>The sound player's list entries, by the name of their sound object ("Audio: " and the clip), with the frame each was first seen in.</summary>
    public List<(long Frame, string Name)> Sounds { get; } = new();

    public int SoundCount(string clip) => Sounds.Count(s => s.Name == "Audio: " + clip);

    /// <summary>One level block: the given row lines, empty rows up to ten, then the separator line.</summary>
    public static string Level(params string[] rows) =>
        string.Concat(Enumerable.Range(0, 10).Select(i => (i < rows.Length ? rows[i] : "--------") + "\n")) + "=\n";

    /// <summary>The launcher's position in screen pixels.</summary>
    public Vector2 Launcher
    {
        get
        {
            Vector3 p = UIGamePlay.Local(Engine)!.posBallShooter!.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>A screen point seen from the launcher in the direction <paramref name="degrees"/>.</summary>
    public Vector2 Toward(float degrees, float pixels = 300f)
    {
        float a = degrees * MathF.PI / 180f;
        return Launcher + (pixels * new Vector2(MathF.Cos(a), MathF.Sin(a)));
    }

    /// <summary>A finger at a screen point, with the pointer there as on a touch screen.</summary>
    public Finger FingerAt(Vector2 screen)
    {
        Engine.Input.SetPointer(screen);
        return new Finger(screen.X, screen.Y);
    }

    /// <summary>The first touch of the next frame.</summary>
    public void Touch(TouchPhase phase, Vector2 at) => _touches.Enqueue(new Touch(0, at, phase));

    public void Frames(int n) => T.RunFrames(n);

    /// <summary>Aims (optionally giving the shooter a colour first), fires, and flies the shot until it stops or the level ends.</summary>
    public Flight Shoot(float degrees, Bubble.Type? colour = null)
    {
        M.HandleTouchMoved(FingerAt(Toward(degrees)));
        Bubble shot = M.Shooter!;
        if (colour is Bubble.Type c)
        {
            shot.type = c;
        }
        Vector3 start = shot.Transform.Position;
        M.StartFire();
        var path = new List<Vector3>();
        for (int i = 0; i < 200 && M.Fired && Utils.gamerun; i++)
        {
            T.RunFrames(1);
            path.Add(shot.Transform.Position);
        }
        Assert.False(M.Fired && Utils.gamerun, "the shot never stopped");
        return new Flight(shot, start, path);
    }

    public Vector3 CellCentre(int row, int col) => Misc.IndexToPosition(Rect, new Index(row, col), -1f, R);

    /// <summary>Puts a bubble of <paramref name="type"/> in a cell, as the level set-up would.</summary>
    public Bubble Place(int row, int col, Bubble.Type type)
    {
        Bubble b = M.GetOneBubbleAtPosition(CellCentre(row, col), type);
        M.Grid.Set(row, col, b);
        return b;
    }

    public int LogCount(string text) => T.LogLines.Count(text);

    public void Dispose()
    {
        T.Dispose();
        File.Delete(_file);
        File.Delete(_file + ".par");
    }

    private void NoteSounds()
    {
        AudioManager? player = Engine.FindObjectOfType<AudioManager>();
        if (player is null)
        {
            return;
        }
        foreach (AudioManager.ClipInfo info in player.ActiveAudio)
        {
            if (_heard.Add(info))
            {
                Sounds.Add((Engine.Time.FrameCount, info.source.SceneObject.Name));
            }
        }
    }

    /// <summary>A shot: its bubble, where it started and its position after each frame of flight.</summary>
    public sealed record Flight(Bubble Bubble, Vector3 Start, List<Vector3> Path);

    private sealed class QueuedTouches(Queue<Touch> touches) : IInputSource
    {
        public void Sample(InputState state)
        {
            if (touches.Count > 0)
            {
                state.AddTouch(touches.Dequeue());
            }
        }
    }
}

/// <summary>Vectors equal within a tolerance on each axis.</summary>
internal sealed class VectorNear(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(Vector3 obj) => 0;
}
