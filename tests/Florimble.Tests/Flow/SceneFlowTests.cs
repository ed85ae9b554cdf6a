/*
 * Walks through the game by script, from the start screen over the map or Continue into a level
 * and back, and checks scenes, labels, stored progress and log lines. The expect and until-log
 * steps check the way itself and show up in the exit code, which is asserted first. What a script
 * cannot see, such as playing tracks, shot positions or load counts, is sampled by the callback
 * and compared after the run. Progress lives in the FlowRun, so a second Play on the same instance
 * continues from the first.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>The way between the start screen, the level map and the levels, as a player walks it.</summary>
public sealed class SceneFlowTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    private const string Continue = FlowRun.Continue;

    /// <summary>
    /// Follows Continue on a board that one straight shot clears. Waiting for the log line and then
    /// a little longer puts the win screen up before a test presses its buttons.
    /// </summary>
    private const string WinByOneShot = "shoot 90\nuntil-log 200 win game\nwait 30\n";

    /// <summary>
    /// Opened levels are those with an index below levelmax: 3 opens level0 to level2. A stored 0
    /// stays 0, yet level0 is opened all the same.
    /// </summary>
    [Theory]
    [InlineData(null, "level0=1\nlevelmax=1\nmusic=1\nsound=1\n")]
    [InlineData(0, "level0=1\nlevelmax=0\nmusic=1\nsound=1\n")]
    [InlineData(3, "level0=1\nlevel1=1\nlevel2=1\nlevelmax=3\nmusic=1\nsound=1\n")]
    public void The_start_screen_opens_the_first_level_and_those_below_levelmax_and_a_first_run_starts_at_one(int? levelmax, string stored)
    {
        // Null stores nothing at all, which is the first run; the game then writes levelmax=1
        // itself.
        if (levelmax is int reached)
        {
            _run.Store(reached);
        }
        (int exit, string log) = _run.Play(
            $"wait 1\nexpect-text Level {levelmax ?? 1}\nwait 8\nexpect-scene GameLevel\n", FlowRun.Repeat(FlowRun.Won, 5));

        Assert.True(exit == 0, log);
        // The whole store is compared, so an extra key fails the test as much as a missing one.
        Assert.Equal(stored, _run.List());
    }

    [Fact]
    public void A_stored_counter_beyond_what_play_reaches_opens_only_the_reachable_levels_instead_of_hanging()
    {
        // A counter of two billion once made the start screen write a key for every level below it in one frame.
        _run.Store(int.MaxValue);

        (int exit, string log) = _run.Play("wait 3\nexpect-log is beyond what play can reach\nwait 5\nexpect-scene GameLevel\n", FlowRun.Repeat(FlowRun.Won, 5));

        Assert.True(exit == 0, log);
        // The counter's own key also starts with "level" and has to be left out of the count.
        string[] opened = _run.List().Split('\n').Where(l => l.StartsWith("level", StringComparison.Ordinal) && !l.StartsWith("levelmax", StringComparison.Ordinal)).ToArray();
        // Indexes 0 to maxlevel are opened, hence the plus one. The count follows that limit and
        // not the level file, which holds only five levels here.
        Assert.Equal(Constrains.maxlevel + 1, opened.Length);
    }

    /// <summary>
    /// The track is the index plus 2 and wraps after the 13 tracks from 2 to 14: index 12 plays 14,
    /// and index 13 plays 2 again.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2)]
    [InlineData(3, 2, 4)]
    [InlineData(13, 12, 14)]
    [InlineData(14, 13, 2)]
    public void Continue_plays_the_level_below_levelmax_with_its_music_track(int levelmax, int index, int track)
    {
        _run.Store(levelmax);
        var playing = new List<int>();
        // Continue is pressed at once, while the map of 14 levels is still being built.
        (int exit, string log) = _run.Play(
            $"wait 1\nexpect-text Level {levelmax}\n{Continue}expect-scene MainPlayScene\nexpect-text Level {levelmax}\n"
            + $"expect-log level: {index}/13\nexpect-log indexSound={track}\n",
            FlowRun.Repeat(FlowRun.Won, 14),
            e => playing = PlayingTracks(e));

        Assert.True(exit == 0, log);
        // The list holds the tracks playing at the last sampled frame, so a second track left
        // running would fail here.
        Assert.Equal([track], playing);
    }

    [Theory]
    [InlineData(null, "GameLevel")]
    [InlineData(0, "GameLevel")]
    [InlineData(1, "MainPlayScene")]
    [InlineData(2, "MainPlayScene")]
    public void A_map_button_starts_its_level_when_open_or_won_and_otherwise_only_clicks(int? state, string scene)
    {
        // The counter of 1 opens only level 0, so level1 keeps the case's state; null leaves its
        // key out.
        _run.Store(1, state is int s ? [("level1", s)] : []);
        int clicks = 0;
        (int exit, string log) = _run.Play(
            $"press button_levels\nwait 6\npress ButtonLevel 1\nwait 10\nexpect-scene {scene}\n",
            FlowRun.Repeat(FlowRun.Won, 3),
            e => clicks = SingletonSound.instance(e)?.lstSound[0].PlayCount ?? -1);

        Assert.True(exit == 0, log);
        // Source 0 plays once over the whole script, for a locked level just as for an open one. A
        // -1 would mean that no sound player was found.
        Assert.Equal(1, clicks);
        bool plays = scene == SceneList.MainPlayScene;
        // The launch does not write this line, so a locked button leaves the count at zero.
        Assert.Equal(plays ? 1 : 0, FlowRun.Lines(log, "Done Load Scene"));
        Assert.Equal(plays, log.Contains("level: 1/2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_win_then_Next_plays_the_next_level_and_the_map_of_the_next_visit_has_it_open()
    {
        string levels = FlowRun.Repeat(FlowRun.Won, 2);
        (int exit, string log) = _run.Play(
            Continue + WinByOneShot + "expect-text Level 1\npress button_next\nuntil-log 30 Done Load Scene\nwait 2\n"
            + "expect-scene MainPlayScene\nexpect-text Level 2\nexpect-log level: 1/1\n",
            levels);
        Assert.True(exit == 0, log);
        // The win marks level0 as won (2), opens level1 (1) and raises the counter to 2. The
        // second run stores nothing first and depends on exactly this progress.
        Assert.Equal(("2", "1", "2"), (_run.Get("level0"), _run.Get("level1"), _run.Get("levelmax")));

        (exit, log) = _run.Play(
            "wait 1\nexpect-text Level 2\npress button_levels\nwait 4\npress ButtonLevel 1\nuntil-log 30 Done Load Scene\nexpect-log level: 1/1\n",
            levels);
        Assert.True(exit == 0, log);
    }

    [Fact]
    public void The_pause_menu_holds_a_shot_in_flight_and_Resume_lets_it_fly_on_unchanged()
    {
        string levels = FlowRun.Levels(FlowRun.Won);
        // The comparison flight needs its own store. On a shared one, the first win would raise
        // levelmax, and Continue would then start the next level.
        using var other = new FlowRun();
        List<(float Scale, Vector3 At)> straight = Flight(other, Continue + "shoot 90\nuntil-log 200 win game\n", levels);
        List<(float Scale, Vector3 At)> paused = Flight(
            _run,
            Continue + "shoot 90\nwait 2\nkey Escape\nwait 60\nexpect-text Paused\nexpect-no-log win game\n"
            + "press HidePanelMenu\nuntil-log 200 win game\n",
            levels);

        // Frames with a time scale of 0 are the paused ones. Reduced to distinct positions, they
        // must leave a single point, which shows that the shot did not creep.
        Vector3[] held = [.. paused.Where(f => f.Scale == 0f).Select(f => f.At).Distinct()];
        Assert.True(paused.Count(f => f.Scale == 0f) >= 60, "the shot was not held for the 60 paused frames");
        Vector3 hold = Assert.Single(held);
        // The held point must differ from both ends of the free flight, or the pause would have
        // missed the shot in mid-air and proved nothing.
        Assert.NotEqual(straight[0].At, hold);
        Assert.NotEqual(straight[^1].At, hold);
        // Without the held frames the flight is the very one flown without a pause.
        Assert.Equal(Path(straight), Path(paused));

        // Drops each frame whose position equals the one before, so the 60 or more held frames
        // shrink to one point. The comparison is exact, with no tolerance.
        static Vector3[] Path(List<(float Scale, Vector3 At)> frames) =>
            [.. frames.Select(f => f.At).Where((p, i) => i == 0 || p != frames[i - 1].At)];
    }

    /// <summary>
    /// The first case opens the menu by key, so only the tap on Resume could fire; the second adds
    /// the tap on the pause button.
    /// </summary>
    [Theory]
    [InlineData("key Escape\npress HidePanelMenu\n")]
    [InlineData("press ShowPanelMenu\npress HidePanelMenu\n")]
    public void Taps_on_the_pause_button_and_the_pause_menu_fire_no_shot(string taps)
    {
        // A touch that ends on a button is the screen's; taken for an aim, it would fire along the last angle.
        bool fired = false;
        (int exit, string log) = _run.Play(Continue + taps + "wait 20\n", FlowRun.Levels(FlowRun.Won), e => fired |= BubbleManager.istance(e)?.Fired ?? false);

        Assert.True(exit == 0, log);
        // The flag is set by any frame with a fired shot and is not cleared, so a shot that ended
        // before the script did still counts.
        Assert.False(fired, "a tap on the screen's buttons fired a shot");
        Assert.DoesNotContain("win game", log, StringComparison.Ordinal);
    }

    /// <summary>The shot's position after every frame of its flight, with the time scale of that frame.</summary>
    private static List<(float Scale, Vector3 At)> Flight(FlowRun machine, string script, string levels)
    {
        var frames = new List<(float, Vector3)>();
        (int exit, string log) = machine.Play(script, levels, e =>
        {
            // Frames before the shot, or after its bubble is gone, are skipped, so the list covers
            // the flight alone.
            if (BubbleManager.istance(e) is { Fired: true, Shooter: Bubble shot } && !shot.IsAbsent())
            {
                frames.Add((e.Time.TimeScale, shot.Transform.Position));
            }
        });
        Assert.True(exit == 0, log);
        // Callers read the first and last entries, which needs at least one frame.
        Assert.NotEmpty(frames);
        return frames;
    }

    [Theory]
    [InlineData("lose", 1, "button_restart", "MainPlayScene", "Level 1", 4)]
    [InlineData("pause", 2, "button_restart", "MainPlayScene", "Level 2", 4)]
    [InlineData("lose", 1, "button_menu", "GameLevel", "Level 1", 3)]
    [InlineData("pause", 2, "ReturnMenu", "GameLevel", "Level 2", 3)]
    [InlineData("win", 2, "ReturnMenu", "GameLevel", "Level 3", 3)]
    public void Restart_reloads_the_same_level_and_Menu_returns_to_the_start_screen(string reach, int levelmax, string button, string scene, string label, int loads)
    {
        // The counter picks the board: 1 makes Continue play index 0, the blocked one to lose on,
        // and 2 plays index 1, which one shot wins. After that win the counter is 3, so the start
        // screen reads "Level 3".
        _run.Store(levelmax);
        string reachIt = reach switch
        {
            "lose" => FlowRun.LoseBlocked,
            "win" => WinByOneShot,
            _ => "key Escape\nexpect-text Paused\n",
        };
        (int Loads, bool PanelUp, bool Running, float Scale) last = default;
        (int exit, string log) = _run.Play(
            $"{Continue}{reachIt}press {button}\nuntil-log 30 Done Load Scene\nwait 5\nexpect-scene {scene}\nexpect-text {label}\n",
            FlowRun.Levels(FlowRun.Blocked, FlowRun.Won),
            e => last = (e.Scenes.LoadsCompleted, UIAllGame.s_Instance(e)!.panelLoading!.SceneObject.ActiveSelf, e.Game.Utils.gamerun, e.Time.TimeScale));

        Assert.True(exit == 0, log);
        // The launch, Continue, then one load for Menu and two for Restart (direct and behind the panel).
        Assert.Equal(loads, last.Loads);
        // One line comes from Continue and one from the pressed button. Restart's extra load does
        // not add a line, which is why the completed loads are counted separately above.
        Assert.Equal(2, FlowRun.Lines(log, "Done Load Scene"));
        Assert.False(last.PanelUp, "the loading panel is still up");
        bool replayed = scene == SceneList.MainPlayScene;
        // The start of a level is logged with its index and the last index, here 1 for two boards.
        // A restart must log the same index again.
        Assert.Equal(replayed ? 2 : 1, FlowRun.Lines(log, $"level: {levelmax - 1}/1"));
        if (replayed)
        {
            // A pause sets the time scale to 0, so a restart that failed to bring it back would
            // leave the new level frozen.
            Assert.Equal((true, 1f), (last.Running, last.Scale));
        }
    }

    [Fact]
    public void The_loading_cover_takes_a_second_tap_on_Continue()
    {
        // A cover that let taps through would start a second load of the level behind the first.
        (int exit, string log) = _run.Play(
            "wait 3\npress button_continue\npress button_continue\nuntil-log 30 Done Load Scene\nwait 20\n", FlowRun.Levels(FlowRun.Won));

        Assert.True(exit == 0, log);
        // The wait of 20 after the first load gives a second one time to appear in the log.
        Assert.Equal((1, 1), (FlowRun.Lines(log, "Done Load Scene"), FlowRun.Lines(log, "level: 0/0")));
    }

    /// <summary>
    /// The first case starts with the counter already past the two levels. The second wins the last
    /// one, index 1, which raises the counter from 2 to 3 and opens level2 although no such level
    /// exists.
    /// </summary>
    [Theory]
    [InlineData(5, Continue, "Level 5", "level0=1\nlevel1=1\nlevel2=1\nlevel3=1\nlevel4=1\nlevelmax=5\nmusic=1\nsound=1\n")]
    [InlineData(2, Continue + WinByOneShot + "press button_next\nuntil-log 30 Done Load Scene\nwait 2\n", "Level 3", "level0=1\nlevel1=2\nlevel2=1\nlevelmax=3\nmusic=1\nscore.1=390\nsound=1\nstars.1=3\nstats.popped=9\nstats.shots=1\n")]
    public void Beyond_the_last_level_a_notice_leads_back_to_the_menu_and_progress_stays(int levelmax, string reach, string label, string progress)
    {
        _run.Store(levelmax);
        // Only the first notice found is kept, because the script goes on to the start screen,
        // where a later reading would find none.
        string? notice = null;
        // The release (aimed clear of the notice's button) finds no shooter on the empty board.
        (int exit, string log) = _run.Play(
            $"{reach}expect-scene MainPlayScene\nexpect-text {label}\nshoot 45\nwait 30\n"
            + "press button_menu\nuntil-log 30 Done Load Scene\nwait 5\nexpect-scene GameLevel\n",
            FlowRun.Repeat(FlowRun.Won, 2),
            e => notice ??= e.FindObjectsOfType<Text>().FirstOrDefault(t => t.text.StartsWith("You have played", StringComparison.Ordinal))?.text);

        Assert.True(exit == 0, log);
        Assert.Equal("You have played all 2 levels!\nMore are on the way.", notice);
        Assert.Equal(progress, _run.List());
    }

    private static List<int> PlayingTracks(GameEngine e)
    {
        // Looks only at the music range, so a click or other screen sound is not taken for a
        // track. Without a sound player the list is empty.
        SingletonSound? sound = SingletonSound.instance(e);
        return sound is null ? [] : [.. Enumerable.Range(sound.minMusicIndex, sound.maxMusicIndex - sound.minMusicIndex + 1).Where(i => sound.lstSound[i].isPlaying)];
    }
}
