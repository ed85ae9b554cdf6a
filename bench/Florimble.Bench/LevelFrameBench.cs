using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;

/// <summary>
/// A level-mode frame on a full board, headless: with a shot in flight straight up (put back
/// below the board at the start of every frame, so it never parks) and while a held finger aims.
/// Baseline: the bare collision scan of the same board, the squared distance from the shot to
/// each of the board's bubbles in a plain loop over their positions, with the controller's
/// arithmetic: the one scan a flight frame cannot do without.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBench
{
    private const float FrameTime = 1f / 300f;
    private const int CheckedFrames = 1000;

    private string _levelFile = "";
    private GameEngine? _flying;
    private GameEngine? _aiming;
    private GameEngine? _guided;
    private BubbleManager _flyingManager = null!;
    private Bubble _shot = null!;
    private Vector3 _launch;
    private Vector3 _probe;
    private Vector3[] _board = [];
    private float _limitSquared;

    /// <summary>Rows 0..9 are what a level text can fill (75 bubbles); rows 0..13 (105) are filled through the grid.</summary>
    [Params(9, 13)]
    public int LastRow { get; set; }

    /// <summary>Set-up of the flight cases and the baseline: one engine, its shot fired straight up.</summary>
    [GlobalSetup(Targets = [nameof(BareCollisionScan), nameof(FlightFrame), nameof(FlightStepOnly)])]
    public void SetupFlight()
    {
        _levelFile = LevelScene.WriteFullLevelFile();
        _flying = LevelScene.Open(_levelFile);
        LevelScene.FillRowsTo(_flying, LastRow);
        _flyingManager = BubbleManager.istance(_flying)!;
        _board = LevelScene.BubblePositions(_flying);
        _shot = _flyingManager.Shooter!;
        _launch = _shot.Transform.Position;
        var finger = new HeldFinger(_flying) { UseFixedPoint = true, Phase = TouchPhase.Began };
        finger.FixedPoint = LevelScene.AimPoint(_flying, 0f) with { X = _flying.Input.ScreenWidth * 0.5f };
        _flying.InputSource = finger;
        _flying.RunFrame(FrameTime);
        finger.Phase = TouchPhase.Ended;
        _flying.RunFrame(FrameTime);
        finger.Down = false;
        if (!_flyingManager.Fired || MathF.Abs(_flyingManager.ShootingAngle - 90f) > 1f)
        {
            throw new InvalidOperationException("the shot did not leave straight up");
        }
        FlightFrame();
        // The scan tests the shot where this frame's step takes it.
        _probe = _shot.Transform.Position;
        float d = 2f * _flying.Game.radius * _flyingManager.collisionEpsilon;
        _limitSquared = d * d;
        // The first frames after the release start the launch sound's object and, 0.2 s later, end it.
        long firstBytes = AllocatedOver(FlightFrame);
        long flightBytes = AllocatedOver(FlightFrame);
        long stepBytes = AllocatedOver(FlightStepOnly);
        if (!_flyingManager.Fired || !ReferenceEquals(_flyingManager.Shooter, _shot))
        {
            throw new InvalidOperationException("the shot parked during the flight frames");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// board rows 0..{LastRow}: {_board.Length} bubbles in {G.rows}x{G.cols} cells; shot steps from y={_launch.Y:F1} to y={_probe.Y:F1}; nearest bubble {Nearest():F1} units away (collision at {d:F1})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// allocated in flight: {firstBytes} B over the first {CheckedFrames} frames after the release (the launch sound's start and end), {flightBytes} B over the next {CheckedFrames} (controller hook alone: {stepBytes} B)"));
    }

    /// <summary>Set-up of the aiming case: one engine with a finger held and moving.</summary>
    [GlobalSetup(Target = nameof(AimFrame))]
    public void SetupAim()
    {
        _levelFile = LevelScene.WriteFullLevelFile();
        _aiming = LevelScene.Open(_levelFile);
        LevelScene.FillRowsTo(_aiming, LastRow);
        _aiming.InputSource = new HeldFinger(_aiming);
        RunFrames(_aiming, 200);
        long aimBytes = AllocatedOver(AimFrame);
        if (BubbleManager.istance(_aiming)!.Fired)
        {
            throw new InvalidOperationException("a moving finger fired");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// allocated over {CheckedFrames} frames aiming: {aimBytes} B"));
    }

    /// <summary>Set-up of the aiming case with the aim guide on: the finger moves every frame, so the guide is flown and drawn anew every frame.</summary>
    [GlobalSetup(Target = nameof(AimFrameWithGuide))]
    public void SetupGuidedAim()
    {
        _levelFile = LevelScene.WriteFullLevelFile();
        _guided = LevelScene.Open(_levelFile, aimGuide: true);
        LevelScene.FillRowsTo(_guided, LastRow);
        _guided.InputSource = new HeldFinger(_guided);
        RunFrames(_guided, 200);
        long aimBytes = AllocatedOver(AimFrameWithGuide);
        if (BubbleManager.istance(_guided)!.Fired || _guided.FindObjectOfType<AimGuide>() is not { Shown: true })
        {
            throw new InvalidOperationException("the guide is not drawn while the finger aims");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// allocated over {CheckedFrames} frames aiming with the guide: {aimBytes} B"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _flying?.Dispose();
        _aiming?.Dispose();
        _guided?.Dispose();
        File.Delete(_levelFile);
    }

    private static void RunFrames(GameEngine engine, int count)
    {
        for (int i = 0; i < count; i++)
        {
            engine.RunFrame(FrameTime);
        }
    }

    private static long AllocatedOver(Action frame)
    {
        frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CheckedFrames; i++)
        {
            frame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private float Nearest()
    {
        float best = float.MaxValue;
        foreach (Vector3 p in _board)
        {
            best = MathF.Min(best, Vector3.Distance(p, _probe));
        }
        return best;
    }

    [Benchmark(Baseline = true)]
    public bool BareCollisionScan()
    {
        Vector3 shot = _probe;
        float limit = _limitSquared;
        Vector3[] board = _board;
        for (int i = 0; i < board.Length; i++)
        {
            float ex = shot.X - board[i].X;
            float ey = shot.Y - board[i].Y;
            if ((ex * ex) + (ey * ey) <= limit)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A whole engine frame of the level scene with the shot in flight.</summary>
    [Benchmark]
    public void FlightFrame()
    {
        _shot.Transform.Position = _launch;
        _flying!.RunFrame(FrameTime);
    }

    /// <summary>The controller's share of that frame: its per-frame hook alone.</summary>
    [Benchmark]
    public void FlightStepOnly()
    {
        _shot.Transform.Position = _launch;
        _flyingManager.OnUpdate();
    }

    /// <summary>A whole engine frame of the level scene while a held finger moves.</summary>
    [Benchmark]
    public void AimFrame() => _aiming!.RunFrame(FrameTime);

    /// <summary>The same with the aim guide on: the path flown ahead and drawn, every frame.</summary>
    [Benchmark]
    public void AimFrameWithGuide() => _guided!.RunFrame(FrameTime);
}
