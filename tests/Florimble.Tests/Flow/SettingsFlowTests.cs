/*
 * Opens the settings panel from the start screen and from the pause menu, and checks what is
 * stored, what is heard and where closing leads. Volumes turns the state of a frame into short
 * strings, and the tests gather them in a sorted set over a whole run. Comparing that set for
 * equality means that one frame with a wrong volume adds an entry and fails the test. Relaunches
 * are further Play calls on the same FlowRun, which keeps the store between them.
 */
using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>The settings panel on a player's machine: what it stores, what a relaunch restores, and the volumes every source plays at.</summary>
public sealed class SettingsFlowTests : IDisposable
{
    /// <summary>
    /// Works on the start screen and over the pause menu alike, since both offer a button of this
    /// name.
    /// </summary>
    private const string Open = "wait 2\npress ShowPanelSettings\nwait 1\n";

    /// <summary>From the start screen into the level, one shot, then the settings over the pause menu.</summary>
    private const string PlayThenOpen = FlowRun.Continue + "shoot 90\nwait 3\nkey Escape\n" + Open;

    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The last case stores a switch of 7, which is expected to act as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(7, 1)]
    public void Settings_made_in_the_panel_are_stored_and_after_a_relaunch_every_source_plays_at_its_switch_times_its_slider(int sound, int music)
    {
        _run.Store(1, ("sound", sound), ("music", music));
        string levels = FlowRun.Levels(FlowRun.Won);
        // The callback runs again while the panel stays open; without this flag the sliders would
        // be lowered further on later frames.
        bool moved = false;
        string live = "";
        (int exit, string log) = _run.Play(Open + "wait 1\npress ClickBtnSymbols\npress HidePanelSettings\nwait 1\n", levels, e =>
        {
            // The keyboard's way: three steps down on music, six on effects; heard before the next frame.
            if (!moved && Panel(e) is { IsOpen: true, musicSlider: Slider m, soundSlider: Slider s })
            {
                moved = true;
                SingletonSound sound = SingletonSound.instance(e)!;
                // Source 0 has played for earlier presses already, so only the difference from
                // this count belongs to the sliders.
                int clicks = sound.lstSound[0].PlayCount;
                Enumerable.Range(0, 3).ToList().ForEach(_ => m.Adjust(-1));
                Enumerable.Range(0, 6).ToList().ForEach(_ => s.Adjust(-1));
                live = $"{Level(sound.lstSound[2].volume)} {Level(sound.lstSound[0].volume)} {sound.lstSound[0].PlayCount - clicks}";
            }
        });
        Assert.True(exit == 0, log);
        // A step is 0.1: three steps down from 1 store 0.7, and six store 0.4.
        Assert.Equal(("0.7", "0.4", "1"), (_run.Get("volume.music"), _run.Get("volume.sound"), _run.Get("symbols")));
        // Volume is switch times slider: a sound switch of 7 is clamped to 1 and gives 0.4, while
        // 0 gives 0. Nine steps were made but source 0 played six times, as many as the effects
        // slider moved, and it is counted even when muted.
        Assert.Equal($"{Level(Math.Clamp(music, 0, 1) * 0.7f)} {Level(Math.Clamp(sound, 0, 1) * 0.4f)} 6", live);

        var heard = new SortedSet<string>(StringComparer.Ordinal);
        (exit, log) = _run.Play("wait 2\n" + PlayThenOpen, levels, e => heard.UnionWith(Volumes(e)));

        Assert.True(exit == 0, log);
        string musicAt = Level(Math.Clamp(music, 0, 1) * 0.7f), soundAt = Level(Math.Clamp(sound, 0, 1) * 0.4f);
        // The sliders read 0.7 and 0.4 even when a switch is off, so the switch silences a source
        // without changing the stored level.
        Assert.Equal(new SortedSet<string>(StringComparer.Ordinal) { "music " + musicAt, "screen " + soundAt, "effect " + soundAt, "sliders 0.7 0.4", "symbols On", "bubbles marked" }, heard);
    }

    /// <summary>
    /// Some values are in range and fail on type alone, such as a volume of 0 stored without the
    /// float flag, or a symbols value of 1 stored as a float.
    /// </summary>
    [Theory]
    [InlineData("volume.music", "1.5", "--float")]
    [InlineData("volume.music", "-0.25", "--float")]
    [InlineData("volume.music", "0")]
    [InlineData("volume.sound", "loud", "--string")]
    [InlineData("volume.sound", "2", "--float")]
    [InlineData("symbols", "5")]
    [InlineData("symbols", "1", "--string")]
    [InlineData("symbols", "1", "--float")]
    public void A_stored_setting_out_of_range_or_of_the_wrong_type_is_taken_as_its_default(string key, string value, params string[] flags)
    {
        _run.Store(1);
        // Written after Store, straight into the saved settings, so the game meets the bad value
        // at launch.
        _run.Set(key, value, flags);
        var heard = new SortedSet<string>(StringComparer.Ordinal);
        (int exit, string log) = _run.Play(Open + "press HidePanelSettings\n" + PlayThenOpen, FlowRun.Levels(FlowRun.Won), e => heard.UnionWith(Volumes(e)));

        Assert.True(exit == 0, log);
        Assert.DoesNotContain(" error ", log, StringComparison.Ordinal);
        Assert.Equal(new SortedSet<string>(StringComparer.Ordinal) { "music 1", "screen 1", "effect 1", "sliders 1 1", "symbols Off", "bubbles plain" }, heard);
    }

    [Theory]
    [InlineData("wait 1\n", "start", "key Escape")]
    [InlineData(FlowRun.Continue + "key Escape\n", "pause", "key Escape")]
    [InlineData("wait 1\n", "start", "pad B")]
    [InlineData(FlowRun.Continue + "pad Start\n", "pause", "pad B")]
    public void Back_and_the_back_key_close_the_panel_and_return_to_the_screen_it_was_opened_from(string reach, string from, string back)
    {
        _run.Store(1);
        // The follow-up step presses a button that belongs to the screen beneath, so it works only
        // if the panel has really gone and the right screen is back.
        string under = from == "start" ? "expect-text Continue\npress button_levels\n" : "expect-text Paused\npress HidePanelMenu\n";
        var open = new List<bool>();
        (int exit, string log) = _run.Play(reach + Open + "press HidePanelSettings\nwait 1\n" + Open + back + "\nwait 1\n" + under, FlowRun.Levels(FlowRun.Won), e =>
        {
            bool now = Panel(e)?.IsOpen ?? false;
            // Only changes are recorded, which turns many frames into a short history of open and
            // closed.
            if (open.Count == 0 || open[^1] != now)
            {
                open.Add(now);
            }
        });

        // The screen beneath still works (the press would fail on a covered or missing button), and the game did not quit.
        Assert.True(exit == 0, log);
        // Opened twice and closed twice, first by the panel's own button and then by the key or
        // pad button of the case.
        Assert.Equal([false, true, false, true, false], open);
    }

    /// <summary>
    /// Inactive objects are included so that a closed panel can still be found and asked whether it
    /// is open.
    /// </summary>
    private static PanelSettings? Panel(GameEngine e) => e.FindObjectOfType<PanelSettings>(includeInactive: true);

    /// <summary>What can be heard and seen now: source volumes by kind, and, while the panel is open, its sliders and switch.</summary>
    private static IEnumerable<string> Volumes(GameEngine e)
    {
        // Source volumes are read only once the level's interface has started, so readings from
        // the start screen stay out of the set.
        if (SingletonSound.instance(e) is SingletonSound sound && e.FindObjectOfType<UIGamePlay>() is { Stage: LifeStage.Started })
        {
            for (int i = 0; i < sound.lstSound.Length; i++)
            {
                // Sources 0 and 1 are the screen sounds; those from 2 on carry music.
                yield return (i < 2 ? "screen " : "music ") + Level(sound.lstSound[i].volume);
            }
        }
        foreach (AudioManager.ClipInfo info in e.FindObjectOfType<AudioManager>()?.ActiveAudio ?? [])
        {
            yield return "effect " + Level(info.source.volume);
        }
        // A bubble without a renderer or picture counts as an empty name, which matches neither
        // prefix and so gives "mixed".
        List<string> pictures = [.. e.FindObjectsOfType<Bubble>().Select(b => b.SceneObject.GetComponent<SpriteRenderer>()?.sprite?.Name ?? "")];
        // All is true for an empty list, so without this check a scene with no bubbles would
        // report "marked".
        if (pictures.Count > 0)
        {
            yield return "bubbles " + (pictures.All(n => n.StartsWith("marked_", StringComparison.Ordinal)) ? "marked"
                : pictures.All(n => n.StartsWith("bubble_", StringComparison.Ordinal)) ? "plain" : "mixed");
        }
        if (Panel(e) is { IsOpen: true } panel)
        {
            yield return $"sliders {Level(panel.musicSlider!.value)} {Level(panel.soundSlider!.value)}";
            yield return "symbols " + panel.txtSymbols!.text;
        }
    }

    /// <summary>
    /// Rounding to three places hides the float error of repeated 0.1 steps, and the invariant
    /// culture keeps the decimal point on any machine, as the expected strings need.
    /// </summary>
    private static string Level(float v) => MathF.Round(v, 3).ToString(CultureInfo.InvariantCulture);
}
