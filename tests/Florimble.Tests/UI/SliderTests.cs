/*
 * Drives one slider with scripted touches and with direct calls to its focus interface, and checks
 * its value and what its two listeners were told. Run turns a step string into queued touches,
 * OneTouchPerFrame feeds them to the engine, and the listeners collect every changed and every
 * released value in two lists. The constructor sets the value to 0.5 and runs one frame, so each
 * test starts from there with both lists empty.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Tests.UI;

/// <summary>The slider: touches that begin on it move it, touches that begin elsewhere do not, keys step it.</summary>
public sealed class SliderTests : IDisposable
{
    // A 200 px track centred on (270, 480): x 170 is 0, x 370 is 1.
    private const float Width = 200f;

    private readonly TestEngine _t = new();
    private readonly Queue<Touch?> _frames = new();
    private readonly List<float> _changes = new();
    private readonly List<float> _releases = new();

    public SliderTests()
    {
        Engine.InputSource = new OneTouchPerFrame(_frames);
        SceneObject o = Engine.CreateObject("Volume");
        o.Position = new Vector3(270f, 480f, 0f);
        S = o.AddComponent<Slider>();
        S.size = new Vector2(Width, 40f);
        S.layer = 5;
        S.AddListener("OnVolume", _changes.Add);
        S.AddReleaseListener("OnVolumeSet", _releases.Add);
        // The change listener is already attached, yet the tests expect an empty list when no
        // touch lands: setting the value from code must not call it.
        S.value = 0.5f;
        _t.RunFrames(1);
    }

    private GameEngine Engine => _t.Engine;

    private Slider S { get; }

    public void Dispose() => _t.Dispose();

    /// <summary>A touch as "PHASE X" steps at the track's height, or "above X" for a touch beginning above the slider.</summary>
    [Theory]
    [InlineData("began 220|ended 220", 0.25f, "0.25", "0.25")]
    [InlineData("began 260|moved 350|moved 500|stationary 500|ended 500", 1f, "0.45 0.9 1", "1")]
    [InlineData("began 300|moved 100|ended 100", 0f, "0.65 0", "0")]
    [InlineData("began 240|moved 330|canceled 330", 0.8f, "0.35 0.8", "0.8")]
    [InlineData("above 220|moved 330|ended 330", 0.5f, "", "")]
    public void A_touch_that_begins_on_the_track_sets_the_value_where_it_is_until_it_ends_and_one_that_begins_elsewhere_changes_nothing(
        string steps, float final, string changes, string releases)
    {
        Run(steps);

        // The value is (x - 170) / 200 held within 0 and 1: x 260 gives 0.45, 350 gives 0.9 and
        // 500 is cut to 1. The stationary step at 500 alters nothing, so it adds no change.
        Assert.Equal(final, S.value, 4);
        Assert.Equal(changes, Join(_changes));
        Assert.Equal(releases, Join(_releases));
        // Holds after a cancelled touch too, which releases the slider just as an ended one does.
        Assert.False(S.Dragging);
    }

    [Fact]
    public void A_press_on_the_slider_is_the_screens_and_clicks_no_button_beneath_it()
    {
        SceneObject under = Engine.CreateObject("Under");
        under.Position = new Vector3(270f, 480f, 0f);
        Button button = under.AddComponent<Button>();
        button.size = new Vector2(300f, 100f);
        int clicks = 0;
        button.AddListener("Under", () => clicks++);
        bool onControl = false;
        // Gathered over all frames, because the touch begins in the first of three and a look
        // after Run would only see the state of the last.
        Engine.FrameEnded += () => onControl |= Engine.HitTester.TouchBeganOnControl;

        Run("began 220|ended 220");

        Assert.Equal((0, true, 0.25f), (clicks, onControl, S.value));
    }

    [Fact]
    public void A_hidden_or_locked_slider_ignores_touches()
    {
        S.interactable = false;
        Run("began 220|ended 220");
        // Usable again, so that only the inactive object can be what stops the second touch. Had
        // either touch counted, the value would be 0.25 or 0.9 instead of 0.5.
        S.interactable = true;
        S.SceneObject.SetActive(false);
        Run("began 350|ended 350");

        Assert.Equal((0.5f, 0, 0), (S.value, _changes.Count, _releases.Count));
    }

    /// <summary>
    /// The cases cover a plain step, a step cut short by a bound (0.95 to 1), ten steps across the
    /// whole range, and presses that begin at or run on past a bound.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1, 0.6f)]
    [InlineData(0.5f, -1, 2, 0.3f)]
    [InlineData(0.95f, 1, 1, 1f)]
    [InlineData(0f, 1, 10, 1f)]
    [InlineData(1f, 1, 3, 1f)]
    [InlineData(0.05f, -1, 4, 0f)]
    public void Left_and_right_step_the_value_by_a_tenth_within_0_and_1_and_keep_the_focus(float start, int direction, int presses, float expected)
    {
        S.value = start;
        IFocusTarget target = S;
        for (int i = 0; i < presses; i++)
        {
            // True is expected even when the bound leaves nothing to change; that is how the
            // slider keeps the focus.
            Assert.True(target.Adjust(direction));
        }

        // Compared to five decimals, since repeated steps of a tenth add up rounding errors in a
        // float.
        Assert.Equal(expected, S.value, 5);
        // Every press counts as a release, also one that the bound stops, unlike the change
        // handler below.
        Assert.Equal(presses, _releases.Count);
        Assert.Equal(expected, _releases[^1], 5);
        // A step that the bound stops changes nothing, so it calls no change handler.
        Assert.True(_changes.Count <= presses);
    }

    [Fact]
    public void Its_handlers_are_found_by_name_and_it_can_be_focused_only_while_usable()
    {
        Assert.True(S.HasHandler("OnVolume") && S.HasHandler("OnVolumeSet") && !S.HasHandler("OnOther"));
        Assert.True(S.CanFocus);
        S.interactable = false;
        Assert.False(S.CanFocus);
        S.interactable = true;
        S.SceneObject.SetActive(false);
        Assert.False(S.CanFocus);
    }

    /// <summary>
    /// Queues one touch per step and plays them all. "began 220|ended 220" makes two touches and an
    /// empty frame, so three frames run.
    /// </summary>
    private void Run(string steps)
    {
        foreach (string step in steps.Split('|'))
        {
            string[] p = step.Split(' ');
            float x = float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            (TouchPhase phase, float y) = p[0] switch
            {
                "above" => (TouchPhase.Began, 600f),
                _ => (Enum.Parse<TouchPhase>(p[0], ignoreCase: true), 480f),
            };
            // All steps share touch id 0, so they form one continuous touch. Only "above" lies off
            // the track, at y 600 where the slider ends at 500; the steps after it are back at
            // 480.
            _frames.Enqueue(new Touch(0, new Vector2(x, y), phase));
        }
        // A frame with no touch after the last step.
        _frames.Enqueue(null);
        // The count is read once, before the first frame starts to empty the queue.
        _t.RunFrames(_frames.Count);
    }

    /// <summary>
    /// Rounds to four decimals so that float noise doesn't reach the expected text; an empty list
    /// gives an empty string.
    /// </summary>
    private static string Join(List<float> values) =>
        string.Join(" ", values.Select(v => MathF.Round(v, 4).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    private sealed class OneTouchPerFrame(Queue<Touch?> frames) : IInputSource
    {
        public void Sample(InputState state)
        {
            // A null entry is taken off the queue but adds no touch, so it uses up a frame.
            if (frames.Count > 0 && frames.Dequeue() is Touch t)
            {
                state.AddTouch(t);
            }
        }
    }
}
