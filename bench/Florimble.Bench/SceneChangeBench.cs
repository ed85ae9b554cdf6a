using System.Globalization;
using BenchmarkDotNet.Attributes;
using Florimble.Engine.Frames;
using Florimble.Engine.Logging;

/// <summary>
/// From the press of a level button on the map to the first frame of the level: the button's
/// handler starts the loading panel, which asks for the level scene at the end of the next frame;
/// the load completes at the scene step of its third frame and the level runs its first frame
/// after that. Against the baseline of building the same scene directly: the level scene loaded at
/// once on a fresh engine, then one frame. The baseline's engine has first done what the start
/// screen has done before any press (read the sound list and the level text, parsed the levels),
/// so that both sides do the same work; the same build on an engine that has read nothing yet is
/// shown beside it. Headless, a fixed frame time of 1/60 s. Each measured run starts from a new
/// engine made outside the measurement (for the press: the start scene with its level map fully
/// built and shown), followed by a full collection.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(100)]
[SimpleJob(launchCount: 3)]
public class SceneChangeBench
{
    private const float Dt = 1f / 60f;

    private GameEngine? _engine;
    private LevelMapObject _button = null!;
    private int _frames;

    [GlobalSetup]
    public void Setup()
    {
        // Each measured run goes through its path once, so the JIT needs many runs before it has optimised
        // that code; 1,600 runs of each path, in rounds with pauses for the background compiler.
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 400; i++)
            {
                PrepareDirect();
                DirectLoad();
                NewEngine(new MemoryLogSink());
                DirectLoadFirstUse();
                NewMap(new MemoryLogSink());
                ButtonToLevel();
            }
            Thread.Sleep(200);
        }

        // The check, once: frames from the press to the level's first frame, and where the panel says it is done.
        var log = new MemoryLogSink();
        NewMap(log);
        long pressed = _engine!.Time.FrameCount;
        ButtonToLevel();
        long done = -1;
        foreach (MemoryLogSink.Line line in log.Lines)
        {
            if (line.Message == "Done Load Scene")
            {
                done = line.Frame;
            }
        }
        bool started = BubbleManager.istance(_engine) is { IsDestroyed: false };
        bool panelHidden = !UIAllGame.s_Instance(_engine)!.panelLoading!.SceneObject.ActiveSelf;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// press to level: {_frames} frames ({_frames * Dt * 1000f:F1} ms of game time at 60 frames a second); " +
            $"'Done Load Scene' in frame {done - pressed + 1} after the press; scene '{_engine.Scenes.ActiveSceneName}', " +
            $"level controller started: {started}, loading panel hidden: {panelHidden}, faults: {_engine.UnhandledExceptions}"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// last measured press took {_frames} frames"));
    }

    private GameEngine NewEngine(MemoryLogSink log)
    {
        _engine?.Dispose();
        _engine = new GameEngine(new EngineSetup { Seed = 1, ScreenWidth = 540, ScreenHeight = 960, LogSinks = [log] });
        GameScenes.Register(_engine);
        return _engine;
    }

    /// <summary>A new launch on the start scene with the level map opened and all its buttons made.</summary>
    private void NewMap(MemoryLogSink log)
    {
        GameEngine e = NewEngine(log);
        e.Scenes.LoadNow(SceneList.GameLevel);
        e.RunFrame(Dt);
        e.FindObjectOfType<UIGameStart>()!.button_levels();
        int levels = Levels.Instance(e)!.Count;
        List<LevelMapObject> buttons = e.FindObjectsOfType<LevelMapObject>();
        for (int i = 0; i < 1000 && (buttons.Count < levels || levels == 0); i++)
        {
            e.RunFrame(Dt);
            levels = Levels.Instance(e)!.Count;
            buttons = e.FindObjectsOfType<LevelMapObject>();
        }
        e.RunFrame(Dt);
        _button = buttons.First(b => b.level == 0);
    }

    /// <summary>A new launch that has done what the start screen does before any press: the sound list and the level text read, the levels parsed.</summary>
    private void PrepareDirect()
    {
        GameEngine e = NewEngine(new MemoryLogSink());
        e.Resources.LoadClip("click");
        Levels.Instance(e)!.Load();
    }

    [IterationSetup(Target = nameof(DirectLoad))]
    public void FreshEngine()
    {
        PrepareDirect();
        GC.Collect();
    }

    [IterationSetup(Target = nameof(DirectLoadFirstUse))]
    public void FreshEngineFirstUse()
    {
        NewEngine(new MemoryLogSink());
        GC.Collect();
    }

    [IterationSetup(Target = nameof(ButtonToLevel))]
    public void FreshMap()
    {
        NewMap(new MemoryLogSink());
        GC.Collect();
    }

    [Benchmark(Baseline = true)]
    public void DirectLoad()
    {
        _engine!.Scenes.LoadNow(SceneList.MainPlayScene);
        _engine.RunFrame(Dt);
    }

    /// <summary>The same on an engine that has read nothing yet: the level scene's build also reads the sound list and the level text, and its first frame parses the levels.</summary>
    [Benchmark]
    public void DirectLoadFirstUse()
    {
        _engine!.Scenes.LoadNow(SceneList.MainPlayScene);
        _engine.RunFrame(Dt);
    }

    [Benchmark]
    public void ButtonToLevel()
    {
        GameEngine e = _engine!;
        int loads = e.Scenes.LoadsCompleted;
        _button.ButtonLevel();
        int frames = 0;
        while (e.Scenes.LoadsCompleted == loads && frames < 600)
        {
            e.RunFrame(Dt);
            frames++;
        }
        // The level's first frame: its objects start and run their first update.
        e.RunFrame(Dt);
        _frames = frames + 1;
    }
}
