/*
 * Runs a GameEngine for tests with a fixed seed, screen size and store, advancing only when
 * RunFrames is called, by default in steps of 1/60 s.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Logging;
using Florimble.Engine.Storage;

/// <summary>A fresh engine as a new launch would have it, with its log kept in memory.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(ulong seed = 1, int width = 540, int height = 960, IPreferenceStore? preferences = null, int sceneLoadFrames = 3)
    {
        // LogLines is set by its initializer before this body runs, so the sink exists here. The
        // factory ignores its argument and returns the caller's store, or a new in-memory one.
        Engine = new GameEngine(new EngineSetup
        {
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            Preferences = _ => preferences ?? new MemoryPreferenceStore(),
            LogSinks = [LogLines],
            SceneLoadFrames = sceneLoadFrames,
        });
    }

    public GameEngine Engine { get; }

    public MemoryLogSink LogLines { get; } = new();

    public IEnumerable<string> Messages => LogLines.Lines.Select(l => l.Message);

    public void RunFrames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.RunFrame(dt);
        }
    }

    public void Dispose() => Engine.Dispose();
}
