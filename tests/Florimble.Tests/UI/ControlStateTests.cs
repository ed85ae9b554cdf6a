using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Tests.UI;

/// <summary>Buttons and sliders answer the pointer, a held touch and the focus with the state their picture is drawn in.</summary>
public sealed class ControlStateTests : IDisposable
{
    // Grey backs, so that lighter and darker show on every channel alike.
    private static readonly Color s_back = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly TestEngine _t = new();
    private readonly PointerScript _input = new();
    private readonly Keyboard _keys;
    private readonly Button _ok;
    private readonly Button _cancel;
    private readonly Slider _volume;
    private int _clicks;

    public ControlStateTests()
    {
        E.InputSource = _input;
        _keys = new Keyboard(E);
        _ok = Add("OK", 270f, 600f);
        _cancel = Add("Cancel", 270f, 400f);
        SceneObject o = E.CreateObject("Volume");
        o.Position = new Vector3(270f, 200f, 0f);
        _volume = o.AddComponent<Slider>();
        _volume.size = new Vector2(300f, 40f);
        Image knob = E.CreateObject("Volume knob", o).AddComponent<Image>();
        knob.color = s_back;
        knob.raycastTarget = false;
        _volume.knob = knob;
        _ok.AddListener("ok", () => _clicks++);
        _t.RunFrames(1);
    }

    public void Dispose() => _t.Dispose();

    private GameEngine E => _t.Engine;

    private Button Add(string name, float x, float y)
    {
        SceneObject o = E.CreateObject(name);
        o.Position = new Vector3(x, y, 0f);
        Image back = o.AddComponent<Image>();
        back.color = s_back;
        back.size = new Vector2(200f, 60f);
        Button b = o.AddComponent<Button>();
        b.size = back.size;
        return b;
    }

    /// <summary>
    /// Frames of pointer and touch, "|" between frames: "at X Y" moves the pointer with no touch;
    /// "began X Y", "moved X Y", "stationary X Y", "ended X Y" are the first touch (the pointer goes with it);
    /// "Tab" is a key stroke (two frames).
    /// </summary>
    [Theory]
    [InlineData("at 270 600", ControlState.Hovered, ControlState.Idle, 0.6f)]
    [InlineData("at 20 20", ControlState.Idle, ControlState.Idle, 0.5f)]
    [InlineData("at 270 400", ControlState.Idle, ControlState.Hovered, 0.5f)]
    [InlineData("began 270 600|stationary 270 600", ControlState.Pressed, ControlState.Idle, 0.375f)]
    [InlineData("began 270 600|moved 270 610", ControlState.Pressed, ControlState.Idle, 0.375f)]
    // A touch dragged off its button lets it go, and the button it is over was not pressed.
    [InlineData("began 270 600|moved 270 400", ControlState.Idle, ControlState.Idle, 0.5f)]
    // A touch that began elsewhere presses nothing it passes over.
    [InlineData("began 20 20|moved 270 600", ControlState.Idle, ControlState.Idle, 0.5f)]
    // The first key only shows the ring, on the first button; the resting mouse's highlight gives way.
    [InlineData("at 270 400|Tab", ControlState.Focused, ControlState.Idle, 0.6f)]
    [InlineData("Tab|Tab", ControlState.Idle, ControlState.Focused, 0.5f)]
    // Enter on the focused button clicks it, and the click shows.
    [InlineData("Tab|Enter", ControlState.Pressed, ControlState.Idle, 0.375f)]
    // Moving the mouse again hides the ring and the focus state with it.
    [InlineData("Tab|at 270 400", ControlState.Idle, ControlState.Hovered, 0.5f)]
    public void The_pointer_a_held_touch_and_the_focus_give_the_button_its_state_and_its_picture_its_shade(
        string frames, ControlState ok, ControlState cancel, float okGrey)
    {
        Play(frames);

        Assert.Equal((ok, cancel), (_ok.State, _cancel.State));
        Image back = _ok.SceneObject.GetComponent<Image>()!;
        Assert.Equal(new Color(okGrey, okGrey, okGrey, 1f), back.DrawnColor);
        // The screen's own colour is left alone: a screen that recolours a button (a locked level) keeps its colour.
        Assert.Equal(s_back, back.color);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_shows_its_button_pressed_for_a_tenth_of_a_second_then_hovered()
    {
        Play("began 270 600|ended 270 600");
        Assert.Equal((1, ControlState.Pressed), (_clicks, _ok.State));

        _t.RunFrames(5);
        Assert.Equal(ControlState.Pressed, _ok.State);
        _t.RunFrames(2);
        Assert.Equal(ControlState.Hovered, _ok.State);
    }

    [Fact]
    public void A_button_that_cannot_be_used_shows_no_state_and_an_explicit_target_picture_takes_the_shade()
    {
        _ok.interactable = false;
        Image icon = E.CreateObject("Cancel icon", _cancel.SceneObject).AddComponent<Image>();
        icon.color = s_back;
        _cancel.targetGraphic = icon;

        Play("at 270 600|began 270 600|stationary 270 600");
        Assert.Equal((ControlState.Idle, 0f), (_ok.State, _ok.SceneObject.GetComponent<Image>()!.shade));
        Play("ended 270 600|at 270 400");
        Assert.Equal(ControlState.Hovered, _cancel.State);
        Assert.Equal((0.2f, 0f), (icon.shade, _cancel.SceneObject.GetComponent<Image>()!.shade));
    }

    [Theory]
    [InlineData("at 270 600", 0.9f)] // lighter can't show on white: a little darker, less than pressed
    [InlineData("began 270 600|stationary 270 600", 0.75f)]
    public void A_white_button_shows_hover_and_press_by_darkening(string frames, float grey)
    {
        _ok.SceneObject.GetComponent<Image>()!.color = Color.White;

        Play(frames);

        Assert.Equal(new Color(grey, grey, grey, 1f), _ok.SceneObject.GetComponent<Image>()!.DrawnColor);
    }

    [Theory]
    [InlineData("at 270 200", ControlState.Hovered, 0.6f)]
    [InlineData("began 200 200|moved 350 200", ControlState.Pressed, 0.375f)]
    [InlineData("began 200 200|moved 350 500", ControlState.Pressed, 0.375f)] // a drag holds the slider wherever it goes
    [InlineData("began 200 200|ended 200 200|at 20 20", ControlState.Idle, 0.5f)]
    public void A_slider_shows_its_state_on_its_knob(string frames, ControlState state, float grey)
    {
        Play(frames);

        Assert.Equal(state, _volume.State);
        Assert.Equal(new Color(grey, grey, grey, 1f), _volume.knob!.DrawnColor);
    }

    private void Play(string frames)
    {
        foreach (string frame in frames.Split('|'))
        {
            string[] p = frame.Split(' ');
            if (p.Length == 1)
            {
                _keys.Strokes(p[0]);
                continue;
            }
            var at = new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
            _input.Pointer = at;
            _input.Next = p[0] == "at" ? null : new Touch(0, at, Enum.Parse<TouchPhase>(p[0], ignoreCase: true));
            _t.RunFrames(1);
        }
    }

    /// <summary>The pointer where it was last put, and one touch for the next frame.</summary>
    private sealed class PointerScript : IInputSource
    {
        public Vector2 Pointer { get; set; }

        public Touch? Next { get; set; }

        public void Sample(InputState state)
        {
            state.SetPointer(Pointer);
            if (Next is Touch t)
            {
                state.AddTouch(t);
                Next = null;
            }
        }
    }
}
