using Florimble.Engine.Frames;
using Florimble.Engine.Logging;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;

namespace Stress;

/// <summary>
/// A fresh headless game as a launch makes it (statics reset, settings and stand-in services,
/// the scenes, the start scene loaded), on a store kept in memory and a log that keeps only
/// what the checks need, so that a long run does not grow by its own bookkeeping.
/// </summary>
internal sealed class GameRig : IDisposable
{
    /// <param name="openStore">Opens the preference store with the engine's log, as the launch does.</param>
    public GameRig(ulong seed, string? levelsFile, GameSettings settings, Func<Log, IPreferenceStore> openStore, int width = 540, int height = 960)
    {
        Log = new WatchLog(ExpectedErrors(settings));
        Engine = new GameEngine(new EngineSetup
        {
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            LogSinks = [Log],
            Preferences = openStore,
        });
        Engine.Game.Services.Install(settings, new NoUrlOpener(), new MemoryClipboard());
        if (levelsFile is not null)
        {
            Engine.Resources.Override("leveldata", levelsFile);
        }
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(SceneList.GameLevel);
    }

    public GameEngine Engine { get; }

    public IPreferenceStore Store => Engine.Preferences;

    public WatchLog Log { get; }

    /// <summary>
    /// The error lines a stand-in set to fail (or to have no ad) causes by design (the game reports the failure and
    /// plays on without the service); any other error line is a fault.
    /// </summary>
    public static Func<string, bool> ExpectedErrors(GameSettings settings) => message =>
        (settings.AdsMode != HouseAdsMode.House && message.StartsWith("Banner view failed to load", StringComparison.Ordinal))
        || (settings.AdsMode != HouseAdsMode.House && message.StartsWith("Interstitial ad failed to load", StringComparison.Ordinal))
        || (settings.ConsentMode == ConsentMode.Error && message.Contains("consent information was not updated", StringComparison.Ordinal))
        || (settings.ConsentMode == ConsentMode.Error && message.Contains("the consent service is unreachable", StringComparison.Ordinal));

    public void Dispose()
    {
        Engine.Shutdown();
        Engine.Dispose();
    }
}

/// <summary>
/// The log as the checks see it: counts of outcomes and errors, the first error line, and the
/// last few lines for the report of a failure.
/// </summary>
internal sealed class WatchLog : ILogSink
{
    private const int Kept = 12;
    private readonly Queue<string> _recent = new(Kept);
    private readonly Func<string, bool> _expected;

    /// <param name="expected">Tells the error lines that report an outside failure the run asked for.</param>
    public WatchLog(Func<string, bool> expected)
    {
        _expected = expected;
    }

    public int Wins { get; private set; }

    public int Losses { get; private set; }

    public int Errors { get; private set; }

    public string? FirstError { get; private set; }

    public IEnumerable<string> Recent => _recent;

    public void Write(long frame, LogLevel level, string message)
    {
        if (level == LogLevel.Error && !_expected(message))
        {
            Errors++;
            FirstError ??= $"{frame} {message}";
        }
        if (string.Equals(message, "win game", StringComparison.Ordinal))
        {
            Wins++;
        }
        else if (string.Equals(message, "lose game", StringComparison.Ordinal))
        {
            Losses++;
        }
        if (_recent.Count == Kept)
        {
            _recent.Dequeue();
        }
        _recent.Enqueue($"{frame} {level.ToString().ToLowerInvariant()} {message}");
    }
}
