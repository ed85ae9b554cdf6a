/*
 * Plays scripted sessions of the game and checks what the level map shows for a given stored
 * progress: button colours, scroll position, focus, scroll handle and the number of buttons. A
 * test stores its progress first, then runs a script against a list of levels, while a callback
 * copies engine state into captured locals. Most of those locals keep the last reading, but the
 * focus test gathers its readings in a list and the test with the long level file keeps one per
 * chosen frame. The exit code is checked before the readings, with the log as its failure message.
 */
using Florimble.Engine.Rendering;

namespace Florimble.Tests.Flow;

/// <summary>The level map's buttons and scroll bar as the start screen builds them from the stored progress.</summary>
public sealed class LevelMapTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(null, 0, true)]
    [InlineData(0, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, false)]
    public void A_button_takes_the_colour_of_its_level_state_and_only_a_locked_one_shows_the_lock(int? state, int colour, bool locked)
    {
        // A null state writes no key for level1, so a missing record and a stored 0 are separate
        // cases with the same locked result. The counter of 1 opens only level 0 at the start,
        // which leaves level1 as the case stored it.
        _run.Store(1, state is int s ? [("level1", s)] : []);
        (Color Tint, Color[] Palette, bool Lock, bool Number, string Label)? button = null;
        (int exit, string log) = _run.Play("wait 6\n", FlowRun.Repeat(FlowRun.Won, 3), e =>
        {
            // The script never opens the map, so the search has to include inactive objects to
            // find the button.
            if (e.FindObjectsOfType<LevelMapObject>(includeInactive: true).FirstOrDefault(b => b.level == 1) is LevelMapObject b)
            {
                button = (b.imgBackground!.color, b.panelLevelMap!.lstColor, b.objIcLock!.ActiveSelf, b.txtLevel!.SceneObject.ActiveSelf, b.txtLevel.text);
            }
        });

        Assert.True(exit == 0, log);
        Assert.NotNull(button);
        (Color tint, Color[] palette, bool lockShown, bool numberShown, string label) = button.Value;
        // The three state colours must differ, or the next check could pass with the colour of
        // another state.
        Assert.Equal(3, palette.Distinct().Count());
        Assert.Equal(palette[colour], tint);
        // The label is the level index plus one, so index 1 reads "2". The text is set even on a
        // locked button, where its object is hidden.
        Assert.Equal((locked, !locked, "2"), (lockShown, numberShown, label));
    }

    [Theory]
    [InlineData(41, true, 0.59f)]
    [InlineData(40, true, 1f)]
    [InlineData(41, false, 1f)]
    public void The_scroll_bar_moves_toward_the_furthest_level_only_above_40_and_only_with_the_map_open(int levelmax, bool open, float value)
    {
        _run.Store(levelmax);
        // NaN marks a missing panel or scroll bar and matches none of the expected values.
        float scroll = float.NaN;
        (int exit, string log) = _run.Play((open ? "press button_levels\n" : "") + "wait 110\n", FlowRun.Repeat(FlowRun.Won, 100), e =>
            scroll = e.FindObjectOfType<PanelLevelMap>(includeInactive: true)?.scrollbar?.value ?? float.NaN);

        Assert.True(exit == 0, log);
        Assert.Equal(value, scroll, 0.0001f);
        // A value of 1 is the bar's untouched position. For 41 of 100 levels the log gives 8.2 /
        // 20 = 0.41, and the bar ends at 1 - 0.41 = 0.59.
        bool moved = value != 1f;
        Assert.Equal(moved ? 1 : 0, FlowRun.Lines(log, "max="));
        Assert.Equal(moved, log.Contains(" info max=20 scrollcurrent=8.2 valuecurrent=0.41\n", StringComparison.Ordinal));
    }

    // The focus ring once stopped on locked levels, which only click when pressed.
    [Theory]
    [InlineData("Right", 2)]
    [InlineData("Down", 2)]
    [InlineData("Tab", 3)]
    [InlineData("Left", 3)]
    public void The_focus_ring_passes_locked_levels_by(string key, int openReached)
    {
        // Level 0 is won, and the counter of 3 opens levels 1 and 2, so three of the 30 buttons
        // are unlocked. Tab and Left reach all three within 14 presses, Right and Down two of
        // them.
        _run.Store(3, ("level0", 2));
        var focused = new List<(int Level, int State)>();
        string script = "press button_levels\nwait 40\n" + string.Concat(Enumerable.Repeat("key " + key + "\n", 14));
        (int exit, string log) = _run.Play(script, FlowRun.Repeat(FlowRun.Won, 30), e =>
        {
            // Focus can also rest on controls that are not level buttons; those are left out of
            // the list.
            if (e.Focus.Focused is Florimble.Engine.UI.UIControl c && c.SceneObject.GetComponent<LevelMapObject>() is LevelMapObject b)
            {
                focused.Add((b.level, e.Game.DataGame.GetStateLevel(b.level)));
            }
        });

        Assert.True(exit == 0, log);
        // Assert.All passes on an empty list, so this check is what proves that the focus reached
        // a level button at all.
        Assert.NotEmpty(focused);
        Assert.All(focused, f => Assert.NotEqual(0, f.State));
        // The callback may record the same button many times while it keeps the focus, hence the
        // count of distinct levels.
        Assert.Equal(openReached, focused.Select(f => f.Level).Distinct().Count());
    }

    // The map's scroll bar had a value but nothing on screen showed where the list was.
    [Theory]
    [InlineData(10, 1, "hidden")]
    [InlineData(100, 1, "top")]
    [InlineData(100, 100, "bottom")]
    public void The_scroll_handle_shows_where_the_list_is_and_hides_when_all_fits(int levels, int levelmax, string where)
    {
        _run.Store(levelmax);
        (bool Shown, float Top, float Bottom, float TrackTop, float TrackBottom)? seen = null;
        (int exit, string log) = _run.Play("press button_levels\nwait 110\n", FlowRun.Repeat(FlowRun.Won, levels), e =>
        {
            if (e.FindObjectOfType<PanelLevelMap>()?.scrollbar is { track: Florimble.Engine.UI.Image track, handle: Florimble.Engine.UI.Image handle })
            {
                // Y grows upward, so the top edge is the centre plus half the height and the
                // bottom edge the centre minus it.
                float half = handle.size.Y / 2f;
                seen = (handle.SceneObject.ActiveInHierarchy, handle.Centre.Y + half, handle.Centre.Y - half, track.Centre.Y + (track.size.Y / 2f), track.Centre.Y - (track.size.Y / 2f));
            }
        });

        Assert.True(exit == 0, log);
        Assert.NotNull(seen);
        (bool shown, float top, float bottom, float trackTop, float trackBottom) = seen.Value;
        Assert.Equal(where != "hidden", shown);
        // A hidden handle has no position worth checking, so the ten-level case ends here.
        if (shown)
        {
            Assert.True(top - bottom < (trackTop - trackBottom) / 2f, "a handle longer than half its track for a list five times the view");
            Assert.Equal(where == "top" ? trackTop : trackBottom, where == "top" ? top : bottom, 0.5f);
        }
    }

    // Guards against a level file of more levels than play can reach making the map add a button a
    // frame for ever, each frame dearer than the last (909,091 levels: frames 10,000 to 20,000 took 62 s).
    [Fact]
    public void A_level_file_longer_than_play_can_reach_gets_buttons_for_the_reachable_levels_and_one_warning()
    {
        // Indexes run from 0, so the last reachable button is 5000. The level file gets 60 levels
        // more, 5061 in all, to go past the limit.
        const int reachable = 5001;
        var seen = new Dictionary<long, (int Buttons, int Objects, int Components, int Last)>();
        (int exit, string log) = _run.Play("press button_levels\nwait 5300\n", FlowRun.Repeat(FlowRun.Won, reachable + 60), e =>
        {
            long frame = e.Time.FrameCount;
            // The first sample comes after the build has had time to end and the second 200 frames
            // later. A run that missed either frame would fail at the lookup in seen.
            if (frame is 5100 or 5300)
            {
                List<LevelMapObject> buttons = e.FindObjectsOfType<LevelMapObject>();
                // The totals of objects and components are kept too, so growth in anything other
                // than buttons also breaks the equality of the two samples.
                seen[frame] = (buttons.Count, e.Objects.Count, e.Components.Count, buttons.Max(b => b.level));
            }
        });

        Assert.True(exit == 0, log);
        Assert.Equal(1, FlowRun.Lines(log, "levels, but play reaches only the first 5001"));
        Assert.Contains("warning the level data holds 5061 levels, but play reaches only the first 5001; the map shows those and the rest cannot be played", log, StringComparison.Ordinal);
        Assert.Equal((reachable, reachable - 1), (seen[5100].Buttons, seen[5100].Last));
        // Once the build has stopped, the map's frames make nothing more.
        Assert.Equal(seen[5100], seen[5300]);
    }
}
