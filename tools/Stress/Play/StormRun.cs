using Florimble.Engine.Logging;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;

namespace Stress;

/// <summary>What one seed of the storm did, and the first broken invariant if any.</summary>
internal sealed record StormResult(int Seed, long Frames, long Checks, string? Failure, StormTravel Travel, IReadOnlyDictionary<string, int> Pressed)
{
    public bool Passed => Failure is null;
}

/// <summary>How far a seed travelled: levels and arcade runs played, returns to the start scene, outcomes, relaunches after a quit.</summary>
internal sealed record StormTravel(int Levels, int ArcadeRuns, int Menus, int Wins, int Losses, int Relaunches, int PeakObjects);

/// <summary>
/// One seed of the storm: a fresh launch driven by a <see cref="StormPlayer"/> for a number of
/// frames, the invariants checked after each. The seed also draws the screen's size, the frame
/// time, the stalls, how the stand-in services behave and what the store holds at the start.
/// A quit from the start screen is followed by a new launch on the same store, as a player
/// would start the game again.
/// </summary>
internal static class StormRun
{
    /// <summary>Far above what the busiest screen holds (a full arcade field with its effects), far below a leak's reach.</summary>
    public const int MaxObjects = 2000;

    // Phone shapes tall and wide, a tablet, a desktop window on its side, a tiny one.
    private static readonly (int Width, int Height)[] Screens = [(540, 960), (1080, 2340), (480, 800), (768, 1024), (1280, 720), (200, 300)];

    // Frame times of a fast, a usual and a slow display.
    private static readonly float[] FrameTimes = [1f / 144f, 1f / 60f, 1f / 30f];

    // Level counters a player's own play leaves: a first run, early levels, the map's scrolling
    // threshold, past the built-in set, the counter's cap.
    private static readonly int[] Reached = [0, 1, 3, 40, 41, 120, 121, 5001];

    /// <summary>Leaves a new player's store empty, or gives it what a player who has played before has: switches and a level counter as play leaves them.</summary>
    private static void ReturningPlayer(Random draw, IPreferenceStore store)
    {
        int reached = Reached[draw.Next(Reached.Length)];
        if (reached > 0)
        {
            store.SetInt(DataGame.sound, draw.Next(2));
            store.SetInt(DataGame.music, draw.Next(2));
            store.SetInt(DataGame.levelmax, reached);
            for (int i = 0; i < Math.Min(reached, 200); i++)
            {
                store.SetInt(DataGame.KeyOfLevel(i), i < reached - 1 ? 2 : 1);
            }
            store.Commit();
        }
    }

    /// <param name="dataDir">A folder for the game's own store, reopened at each relaunch; null keeps the store in memory.</param>
    public static StormResult Run(int seed, long frames, string? levelsFile, string? dataDir = null)
    {
        var player = new StormPlayer(seed);
        var invariants = new Invariants(MaxObjects);
        // The stand-ins' behaviour is drawn from the seed too, so that their dialogs come up.
        var draw = new Random(unchecked(seed * 7919) ^ 0x5eed);
        var settings = new GameSettings
        {
            AdsMode = (HouseAdsMode)draw.Next(3),
            ConsentMode = (ConsentMode)draw.Next(3),
            ReviewMode = (ReviewMode)draw.Next(3),
        };
        (int width, int height) = Screens[draw.Next(Screens.Length)];
        float frameTime = FrameTimes[draw.Next(FrameTimes.Length)];
        var memory = new MemoryPreferenceStore();
        Func<Log, IPreferenceStore> openStore = dataDir is null ? _ => memory : log => GameLaunch.OpenStore(dataDir, log);
        using (IPreferenceStore first = openStore(new Log(static () => 0)))
        {
            ReturningPlayer(draw, first);
        }
        var rig = new GameRig((ulong)seed, levelsFile, settings, openStore, width, height);
        player.Attach(rig.Engine);
        int menus = 0, wins = 0, losses = 0, relaunches = 0;
        string scene = rig.Engine.Scenes.ActiveSceneName;
        string? failure = null;
        long frame = 0;
        try
        {
            for (; frame < frames && failure is null; frame++)
            {
                // Now and then a frame stalls (a busy machine), and the next one is long.
                rig.Engine.RunFrame(draw.Next(500) == 0 ? 0.25f + (float)draw.NextDouble() : frameTime);
                failure = invariants.Check(rig.Engine, rig.Log);
                string now = rig.Engine.Scenes.ActiveSceneName;
                if (!string.Equals(now, scene, StringComparison.Ordinal))
                {
                    scene = now;
                    menus += now == SceneList.GameLevel ? 1 : 0;
                }
                if (failure is null && rig.Engine.QuitRequested)
                {
                    (wins, losses) = (wins + rig.Log.Wins, losses + rig.Log.Losses);
                    rig.Dispose();
                    rig = new GameRig((ulong)seed + (ulong)(++relaunches), levelsFile, settings, openStore, width, height);
                    player.Attach(rig.Engine);
                    invariants.Restart();
                    scene = rig.Engine.Scenes.ActiveSceneName;
                }
            }
        }
        catch (Exception e)
        {
            // Outside the engine's guard: the frame loop itself failed (and that frame counts as run).
            frame++;
            failure = "the frame threw: " + e;
        }
        if (failure is not null)
        {
            failure = $"after {frame.ToString(System.Globalization.CultureInfo.InvariantCulture)} frames: {failure}\n    last log lines:\n      "
                + string.Join("\n      ", rig.Log.Recent);
        }
        (wins, losses) = (wins + rig.Log.Wins, losses + rig.Log.Losses);
        rig.Dispose();
        return new StormResult(seed, frame, invariants.Checks, failure,
            new StormTravel(invariants.Levels, invariants.ArcadeRuns, menus, wins, losses, relaunches, invariants.PeakObjects), player.Pressed);
    }
}
