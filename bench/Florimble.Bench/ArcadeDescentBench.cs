using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

/// <summary>
/// The arcade descent on a full field: every cell of the 30-row grid that lies above the end point
/// holds a bubble (188 bubbles on a 540 x 960 screen), and the interval is so short that every
/// frame takes a step.
/// <list type="bullet">
/// <item>descent: an engine frame of the arcade scene whose step moves the ceiling and, through the
/// grid, every bubble, against the baseline of the bare move of as many transforms (the same number
/// of scene objects moved by the same step in a plain loop). Both run the 263 frames of one cycle
/// per invocation; the field goes back to its start before each cycle, outside the measurement.</item>
/// <item>re-index: the 264th step of a cycle (the field re-indexed onto the reset rectangle and its
/// empty rows refilled) against the 263rd (a plain descent step), each measured as one frame after
/// the same set-up.</item>
/// </list>
/// The end point is lowered below the field's reach so that the run never ends; the grid still
/// tests every bubble against it. The set-up prints a direct allocation check: the bytes of one
/// cycle of descent frames, of the re-index frame and of the frame after it (which starts the
/// components the re-index made). No full collection is forced before each iteration: a descent
/// frame allocates nothing, so no collection can fall inside it, and a forced one would leave the
/// caches cold for the single measured frames.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(100)]
[SimpleJob(launchCount: 3)]
[GcForce(false)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ArcadeDescentBench
{
    /// <summary>Descent steps in a cycle: the next one re-indexes.</summary>
    public const int CycleSteps = 263;

    private const float Dt = 1f / 60f;

    private GameEngine _engine = null!;
    private ArcadeManager _manager = null!;
    private BubbleGridOpen _grid = null!;
    private float _endY;
    private float _step;
    private int _bubbles;
    private string _unexpected = "";

    private GameEngine _plainEngine = null!;
    private Transform[] _plain = [];
    private Vector3[] _plainStart = [];

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineSetup { Seed = 1, ScreenWidth = 540, ScreenHeight = 960 });
        GameScenes.Register(_engine);
        _engine.Scenes.LoadNow(SceneList.Arcade);
        _engine.RunFrame(Dt);
        _engine.RunFrame(Dt);
        _manager = _engine.FindObjectOfType<ArcadeManager>()!;
        _grid = _manager._grid!;
        _step = _engine.Game.radius * 1.7320508f * 0.02f;
        _manager.speedMoveDown = 1e-6f;
        _manager.ReloadBoundRect();
        _endY = _manager.endPoint!.Position.Y;
        // Below anything the field reaches in a cycle (about five rows): the run goes on, the test stays.
        _manager.endPoint.Position = new Vector3(0f, _manager.BoundRect.bottom - (100f * _engine.Game.radius), 0f);
        _bubbles = LayField();

        _plainEngine = new GameEngine(new EngineSetup { Seed = 1 });
        _plain = new Transform[_bubbles + 1];
        _plainStart = new Vector3[_plain.Length];
        for (int i = 0; i < _plain.Length; i++)
        {
            _plain[i] = _plainEngine.CreateObject("moved " + i.ToString(CultureInfo.InvariantCulture)).Transform;
            _plain[i].Position = new Vector3(i, i, -1f);
            _plainStart[i] = _plain[i].Position;
        }

        // The re-index runs once a cycle, so the JIT needs hundreds of cycles before it has optimised that
        // code; they run here, in rounds with pauses for the background compiler.
        for (int round = 0; round < 3; round++)
        {
            for (int cycle = 0; cycle < 200; cycle++)
            {
                LayField();
                for (int i = 0; i < CycleSteps + 2; i++)
                {
                    _engine.RunFrame(Dt);
                }
                ResetPlain();
                BareMove();
            }
            Thread.Sleep(200);
        }
        LayField();

        // The direct check: one cycle of descent frames, then the re-index frame and the frame after it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < CycleSteps; i++)
        {
            _engine.RunFrame(Dt);
        }
        long descent = GC.GetAllocatedBytesForCurrentThread() - before;
        float length = _manager.CountLengthMove;
        before = GC.GetAllocatedBytesForCurrentThread();
        _engine.RunFrame(Dt);
        long reindex = GC.GetAllocatedBytesForCurrentThread() - before;
        bool rebuilt = _manager.CountLengthMove < length;
        before = GC.GetAllocatedBytesForCurrentThread();
        _engine.RunFrame(Dt);
        long next = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// arcade field: {_bubbles} bubbles above the end point; {CycleSteps} descent frames allocated {descent} B; " +
            $"step {CycleSteps + 1} re-indexed: {rebuilt}, allocated {reindex} B; the frame after it allocated {next} B; lost: {_manager.isLose}"));
        if (!rebuilt || descent != 0 || _manager.isLose)
        {
            _unexpected += "set-up check failed; ";
        }
        LayField();
        // Settle the heap, so that both sides' objects have their final places before the first iteration.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_unexpected.Length > 0)
        {
            Console.WriteLine("// unexpected: " + _unexpected);
        }
        _engine.Dispose();
        _plainEngine.Dispose();
    }

    /// <summary>Clears the grid and lays a bubble on every cell above the end point, then runs one frame without descent so the new bubbles start.</summary>
    private int LayField()
    {
        _engine.Game.Utils.gamerun = false;
        _manager.ReloadBoundRect();
        _grid.Reset();
        LBRect rect = _manager.BoundRect;
        int n = 0;
        for (int row = 0; row < _grid.Rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if ((row & 1) == 1 && col == G.cols - 1)
                {
                    break;
                }
                if (Misc.IndexToPosition(rect, new Index(row, col), -1f, _engine.Game.radius).Y > _endY)
                {
                    _grid.Set(row, col, _manager.RandomBubble(row, col));
                    n++;
                }
            }
        }
        _engine.RunFrame(Dt);
        _engine.Game.Utils.gamerun = true;
        _manager.countTimeMove = 0f;
        return n;
    }

    [IterationSetup(Targets = [nameof(BareMove)])]
    public void ResetPlain()
    {
        for (int i = 0; i < _plain.Length; i++)
        {
            _plain[i].Position = _plainStart[i];
        }
    }

    /// <summary>The field back to the start of a cycle: reset rectangle, ceiling and every bubble at its cell.</summary>
    [IterationSetup(Targets = [nameof(DescentFrame)])]
    public void ResetCycle()
    {
        float length = _manager.CountLengthMove;
        if (length != 0f && MathF.Abs(length - (CycleSteps * _step)) > _step)
        {
            _unexpected += "a cycle ended at " + length.ToString(CultureInfo.InvariantCulture) + "; ";
        }
        _manager.ReloadBoundRect();
        _grid.Recalculate(_manager.BoundRect);
        _manager.countTimeMove = 0f;
        if (_grid.Count != _bubbles || _manager.isLose)
        {
            _unexpected += "field changed; ";
        }
    }

    [IterationSetup(Targets = [nameof(DescentStep263)])]
    public void BeforeLastDescent()
    {
        LayField();
        for (int i = 0; i < CycleSteps - 1; i++)
        {
            _engine.RunFrame(Dt);
        }
    }

    [IterationSetup(Targets = [nameof(ReindexStep264)])]
    public void BeforeReindex()
    {
        LayField();
        for (int i = 0; i < CycleSteps; i++)
        {
            _engine.RunFrame(Dt);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CycleSteps)]
    [BenchmarkCategory("descent")]
    public void BareMove()
    {
        Transform[] moved = _plain;
        var by = new Vector3(0f, -_step, 0f);
        for (int frame = 0; frame < CycleSteps; frame++)
        {
            for (int i = 0; i < moved.Length; i++)
            {
                moved[i].Position += by;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = CycleSteps)]
    [BenchmarkCategory("descent")]
    public void DescentFrame()
    {
        for (int frame = 0; frame < CycleSteps; frame++)
        {
            _engine.RunFrame(Dt);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("re-index")]
    public void DescentStep263() => _engine.RunFrame(Dt);

    [Benchmark]
    [BenchmarkCategory("re-index")]
    public void ReindexStep264() => _engine.RunFrame(Dt);
}
