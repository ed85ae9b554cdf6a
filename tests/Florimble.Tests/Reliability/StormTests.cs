/*
 * Drives the whole game with seeded random input and checks that its invariants hold, then checks
 * the checkers. StormRun.Run plays the frames, and its result carries the failure, the number of
 * checks and how far play got. Each_kind_of_broken_frame_is_reported sets up a live scene, lets
 * Break spoil it and expects Invariants to name the damage. The last theory covers the log filter
 * that separates expected service errors from real faults.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;
using Stress;

namespace Florimble.Tests.Reliability;

/// <summary>The storm's short run: a few seeds of random input, and the checks it relies on.</summary>
public sealed class StormTests : IDisposable
{
    /// <summary>
    /// A level file of this instance's own, written before each test and deleted by Dispose, so
    /// tests running side by side do not share it.
    /// </summary>
    private readonly string _easy = EasyLevels.WriteTemp();

    public void Dispose() => File.Delete(_easy);

    /// <summary>
    /// The four rows cover both level sets, each with and without a data folder on disk.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    public void A_few_thousand_frames_of_random_input_break_no_invariant_and_get_into_play(int seed, bool easy, bool onDisk)
    {
        string? dataDir = onDisk ? Directory.CreateTempSubdirectory("florimble-storm-").FullName : null;
        StormResult r;
        try
        {
            r = StormRun.Run(seed, 4000, easy ? _easy : null, dataDir);
        }
        finally
        {
            // The folder goes even when the run throws, which is why the result is judged only
            // after this block.
            if (dataDir is not null)
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }

        Assert.True(r.Passed, r.Failure);
        Assert.Equal(4000, r.Frames);
        // Random input could wander through menus for all 4000 frames and break nothing, so the
        // run must also have reached a level or an arcade run.
        Assert.True(r.Travel.Levels + r.Travel.ArcadeRuns > 0, $"seed {seed} never got into play: {r.Travel}");
    }

    [Fact]
    public void A_seed_replays_exactly_and_another_seed_plays_otherwise()
    {
        StormResult first = StormRun.Run(5, 2500, _easy);
        StormResult again = StormRun.Run(5, 2500, _easy);
        StormResult other = StormRun.Run(6, 2500, _easy);

        // Comparing the number of checks and the travel catches any source of chance or time that
        // does not come from the seed.
        Assert.Equal((first.Checks, first.Travel), (again.Checks, again.Travel));
        // Without this, a run that ignored its seed would pass the comparison above.
        Assert.NotEqual(first.Checks, other.Checks);
    }

    /// <summary>The ways a frame can leave the game broken, each done to a live scene by hand.</summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { SceneList.MainPlayScene, "off centre", "not at the centre" },
        { SceneList.Arcade, "off centre", "not at the centre" },
        { SceneList.MainPlayScene, "two cells", "also in another cell" },
        { SceneList.Arcade, "falling", "falling away" },
        { SceneList.MainPlayScene, "destroyed in its cell", "refers to a destroyed bubble" },
        { SceneList.Arcade, "destroyed in its cell", "refers to a destroyed bubble" },
        { SceneList.MainPlayScene, "two outcomes", "2 outcomes (win or lose) in one level" },
        { SceneList.Arcade, "two outcomes", "2 outcomes (win or lose) in one arcade run" },
        { SceneList.MainPlayScene, "shot after outcome", "a shot was played after the outcome" },
        { SceneList.MainPlayScene, "exception", "an exception was caught" },
        { SceneList.Arcade, "error line", "an error line was logged: " },
        { SceneList.GameLevel, "object flood", "live scene objects, more than the bound" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_kind_of_broken_frame_is_reported(string scene, string fault, string report)
    {
        var store = new MemoryPreferenceStore();
        using var rig = new GameRig(1, _easy, GameSettings.Defaults, _ => store);
        GameEngine e = rig.Engine;
        e.Scenes.LoadNow(scene);
        // One frame runs before the first check so that the scene is in play when it is judged.
        e.RunFrame(1f / 60f);
        var invariants = new Invariants(StormRun.MaxObjects);
        // The scene must be sound before it is broken, or the report below might not come from the
        // fault.
        Assert.Null(invariants.Check(e, rig.Log));

        Break(e, fault, () => Assert.Null(invariants.Check(e, rig.Log)));
        e.RunFrame(1f / 60f);

        // A null report is turned into words so that a missed fault fails with a readable message.
        Assert.Contains(report, invariants.Check(e, rig.Log) ?? "nothing reported", StringComparison.Ordinal);
    }

    /// <param name="checkFrame">Runs a frame and checks it, for a fault that takes two frames.</param>
    private static void Break(GameEngine e, string fault, Action checkFrame)
    {
        // This may be null in a scene without a board, which is why it is only dereferenced in the
        // cases that need one.
        PlayController? play = e.FindObjectOfType<PlayController>();
        // The two kinds of play keep their grids in different places. Any controller other than
        // ArcadeManager must be a BubbleManager, or the cast throws.
        Bubble? Get(int row, int col) => play is ArcadeManager a ? a._grid!.Get(row, col) : ((BubbleManager)play!).Grid.Get(row, col);
        switch (fault)
        {
            case "off centre":
                Get(0, 3)!.Transform.Position += new Vector3(0.5f, 0f, 0f);
                break;
            // The bubble stays in cell (0, 3) as well. The cast ties this fault to the main play
            // scene.
            case "two cells":
                ((BubbleManager)play!).Grid.Set(5, 3, Get(0, 3));
                break;
            case "falling":
                Get(0, 3)!.SceneObject.AddComponent<FallEffect>();
                break;
            case "destroyed in its cell":
                // The cell is deliberately not cleared, so the grid goes on holding the destroyed
                // bubble.
                e.Destroy(Get(0, 3)!.SceneObject);
                break;
            case "two outcomes":
                e.Log.Info("lose game");
                e.Log.Info("lose game");
                break;
            // The outcome has to be seen in one checked frame before the shot comes in a later
            // one. The check in between must pass, as a single win is no fault.
            case "shot after outcome":
                e.Log.Info("win game");
                e.RunFrame(1f / 60f);
                checkFrame();
                play!.LoadShooterBubble();
                break;
            case "exception":
                e.ReportException(new InvalidOperationException("broken on purpose"));
                break;
            case "error line":
                e.Log.Error("something failed");
                break;
            default:
                // The loop includes the bound itself, so it adds one object more than allowed: a
                // bound of 10 would give 11. That exceeds it whatever the scene already holds.
                for (int i = 0; i <= StormRun.MaxObjects; i++)
                {
                    e.CreateObject("flood");
                }
                break;
        }
    }

    /// <summary>
    /// The same line can be expected or a fault depending on the settings: "No house ad to show" is
    /// excused under NoFill but counts under House, and the unreachable consent service is excused
    /// under Error but counts under Required. The last two rows show that the excuse covers
    /// particular messages and not errors in general.
    /// </summary>
    [Theory]
    [InlineData(HouseAdsMode.Fail, ConsentMode.NotRequired, "Banner view failed to load an ad with error : The ad service could not be reached (code 0)", false)]
    [InlineData(HouseAdsMode.NoFill, ConsentMode.NotRequired, "Interstitial ad failed to load an ad with error : No house ad to show (code 3)", false)]
    [InlineData(HouseAdsMode.House, ConsentMode.NotRequired, "Interstitial ad failed to load an ad with error : No house ad to show (code 3)", true)]
    [InlineData(HouseAdsMode.Fail, ConsentMode.Error, "Consent information could not be updated: the consent service is unreachable.", false)]
    [InlineData(HouseAdsMode.Fail, ConsentMode.Required, "Consent information could not be updated: the consent service is unreachable.", true)]
    [InlineData(HouseAdsMode.Fail, ConsentMode.Error, "Interstitial ad failed to open full screen content with error : x", true)]
    [InlineData(HouseAdsMode.Fail, ConsentMode.Error, "level data: line 3: bad cell", true)]
    public void Only_the_failures_a_stand_in_was_set_to_report_are_not_faults(HouseAdsMode ads, ConsentMode consent, string line, bool fault)
    {
        var log = new WatchLog(GameRig.ExpectedErrors(new GameSettings { AdsMode = ads, ConsentMode = consent }));

        log.Write(7, Florimble.Engine.Logging.LogLevel.Error, line);

        Assert.Equal(fault ? 1 : 0, log.Errors);
    }
}
