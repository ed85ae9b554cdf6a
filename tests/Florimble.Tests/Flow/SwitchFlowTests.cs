/*
 * Plays scripted games through FlowRun and reads the sound and music switches from the running
 * engine as short strings of picture name, stored number and volume. Look builds the string from
 * live objects and State builds the expected one, so a change to one format must be made in the
 * other. One test presses a switch twice within a run; the other plays twice on the same _run, so
 * the second game starts from what the first one stored.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>The sound and music switches of the start screen and of the pause menu: picture, volume and stored value.</summary>
public sealed class SwitchFlowTests : IDisposable
{
    private const string Continue = FlowRun.Continue;

    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// A press writes only 0 or 1, whatever non-zero number was there. A stored 7 for music reads
    /// "icon_music_on 7 1", then "icon_music_off 0 0", then "icon_music_on 1 1"; a stored 0 goes
    /// off, on, off.
    /// </summary>
    [Theory]
    [InlineData("start", "sound", 1)]
    [InlineData("start", "music", 7)]
    [InlineData("start", "sound", 0)]
    [InlineData("in-level", "sound", 0)]
    [InlineData("in-level", "music", 1)]
    public void A_switch_turns_a_stored_non_zero_off_and_anything_else_on_in_picture_volume_and_store(string screen, string key, int stored)
    {
        _run.Store(1, (key, stored));
        string press = "press " + (key == "sound" ? "ClickBtnSound" : "ClickBtnMusic") + "\n";
        string reach = screen == "start" ? "wait 1\n" : Continue + "key Escape\n";
        var seen = new List<string>();
        (int exit, string log) = _run.Play(reach + press + press + "wait 1\n", FlowRun.Levels(FlowRun.Won), e =>
        {
            // Only changes are kept, so a state that lasts many frames counts once, while a wrong
            // state showing for a single look still breaks the expected list of three.
            if (Look(e, screen == "start", key) is string now && (seen.Count == 0 || seen[^1] != now))
            {
                seen.Add(now);
            }
        });

        Assert.True(exit == 0, log);
        int first = stored != 0 ? 0 : 1;
        Assert.Equal([State(key, stored), State(key, first), State(key, 1 - first)], seen);
    }

    /// <summary>
    /// Each switch is turned off on a different screen, and the relaunch then reads both on both
    /// screens, which shows that the two screens share the stored values.
    /// </summary>
    [Fact]
    public void Switches_turned_off_on_either_screen_stay_off_after_a_relaunch()
    {
        string levels = FlowRun.Levels(FlowRun.Won);
        (int exit, string log) = _run.Play("wait 1\npress ClickBtnSound\n" + Continue + "key Escape\npress ClickBtnMusic\nwait 1\n", levels);
        Assert.True(exit == 0, log);
        Assert.Equal(("0", "0"), (_run.Get("sound"), _run.Get("music")));

        string? start = null, inLevel = null;
        (exit, log) = _run.Play("wait 2\n" + Continue + "wait 2\n", levels, e =>
        {
            // Look gives null while its screen is not up, so the last real reading is kept once
            // the game moves on.
            start = Both(e, start: true) ?? start;
            inLevel = Both(e, start: false) ?? inLevel;
        });
        Assert.True(exit == 0, log);
        string off = State("sound", 0) + " | " + State("music", 0);
        Assert.Equal((off, off), (start, inLevel));

        static string? Both(GameEngine e, bool start) =>
            Look(e, start, "sound") is string sound && Look(e, start, "music") is string music ? sound + " | " + music : null;
    }

    /// <summary>"PICTURE STORED VOLUMES" of one switch on one screen, or null while that screen is not up.</summary>
    private static string? Look(GameEngine e, bool start, string key)
    {
        Component? screen = start ? e.FindObjectOfType<UIGameStart>() : e.FindObjectOfType<UIGamePlay>();
        Image? picture = screen switch
        {
            UIGameStart s => key == "sound" ? s.imgBtnSound : s.imgBtnMusic,
            UIGamePlay p => key == "sound" ? p.imgBtnSound : p.imgBtnMusic,
            _ => null,
        };
        SingletonSound? sound = SingletonSound.instance(e);
        // A screen that exists but has not reached Started is skipped, since its picture may not
        // match the stored value yet.
        if (screen is not { Stage: LifeStage.Started } || picture is null || sound is null)
        {
            return null;
        }
        // Sound effects are read from sources 0 and 1, music from minMusicIndex to maxMusicIndex
        // inclusive, hence the + 1.
        IEnumerable<int> sources = key == "sound" ? [0, 1] : Enumerable.Range(sound.minMusicIndex, sound.maxMusicIndex - sound.minMusicIndex + 1);
        string volumes = string.Join("/", sources.Select(i => sound.lstSound[i].volume).Distinct());
        // Sources that agree collapse to one number; if they differ the text becomes something
        // like "1/0", which State never produces. The default of -99 makes a missing preference
        // fail the same way.
        return $"{picture.sprite?.Name} {e.Preferences.GetInt(key, -99)} {volumes}";
    }

    private static string State(string key, int stored) =>
        $"icon_{key}_{(stored != 0 ? "on" : "off")} {stored} {(stored != 0 ? 1 : 0)}";
}
