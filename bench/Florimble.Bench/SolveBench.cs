using BenchmarkDotNet.Attributes;
using Florimble.Engine.Frames;
using Florimble.Engine.Storage;

/// <summary>
/// The bot over the whole shipped level set (one try a level, the default seed) against the
/// headless frame rate of a plain level-mode run: the same scene built once and run idle for
/// 600 frames (its build included). Shots per second follow from the solve's mean and its shot
/// count (the sum of the medians of `levels solve --tries 1`), frames per second from the
/// baseline's mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class SolveBench
{
    private const int IdleFrames = 600;
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _file = Path.Combine(AppContext.BaseDirectory, "assets", "leveldata.txt");
    }

    [Benchmark(Baseline = true)]
    public long LevelSceneIdleFrames()
    {
        using var engine = new GameEngine(new EngineSetup { Seed = 1, ScreenWidth = 540, ScreenHeight = 960, Preferences = static _ => new MemoryPreferenceStore() });
        engine.Resources.Override("leveldata", _file);
        engine.Game.Utils.levelSelect = 60;
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(SceneList.MainPlayScene);
        for (int i = 0; i < IdleFrames; i++)
        {
            engine.RunFrame(1f / 60f);
        }
        return engine.Time.FrameCount;
    }

    [Benchmark]
    public int SolveWholeSet()
    {
        var sink = new StringWriter();
        return SolveTools.Solve(_file, null, 1, SolveTools.DefaultSeed, sink, TextWriter.Null);
    }
}
