/*
 * Opens, closes and reopens one panel and checks its fade frame by frame, in steps of 1/60 s. The
 * constructor builds a shade, a card, a Yes button and a switched-off note under the panel, and a
 * button outside it at the same spot as Yes, so the click list tells which of the two got a tap.
 * Tests queue touches, Taps hands the engine one per sample, and the number of frames run decides
 * how far the fade has come. The constructor leaves the panel inactive, so each test opens it
 * first.
 */
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Tests.UI;

/// <summary>A panel opens and closes in a short fade; its buttons take taps from its first frame, and a closed panel takes none while it fades.</summary>
public sealed class PanelTransitionTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly Queue<Touch> _touches = new();
    private readonly List<string> _clicks = new();
    private readonly SceneObject _panel;
    private readonly PanelTransition _fade;
    private readonly Image _shade;
    private readonly Image _card;
    private readonly Text _hiddenNote;

    public PanelTransitionTests()
    {
        E.InputSource = new Taps(_touches);
        // Beneath the panel, where its Yes button lies.
        Button("Under", null, new Vector2(270f, 400f), layer: 0);
        _panel = E.CreateObject("Panel");
        _panel.Position = new Vector3(270f, 480f, 0f);
        _shade = Box("Shade", new Vector2(540f, 960f));
        _fade = _panel.AddComponent<PanelTransition>();
        _fade.backdrop = _shade;
        _card = Box("Card", new Vector2(400f, 400f));
        Button("Yes", _panel, new Vector2(270f, 400f), layer: 5);
        SceneObject note = E.CreateObject("Note", _panel);
        _hiddenNote = note.AddComponent<Text>();
        // Switched off on its own, before the panel is, so it stays off when the panel opens and
        // was never on show when the panel closes.
        note.SetActive(false);
        _panel.SetActive(false);
        _t.RunFrames(1);
    }

    public void Dispose() => _t.Dispose();

    private GameEngine E => _t.Engine;

    private Image Box(string name, Vector2 size)
    {
        SceneObject o = E.CreateObject(name, _panel);
        o.Position = new Vector3(270f, 480f, 0f);
        Image img = o.AddComponent<Image>();
        img.size = size;
        img.layer = 5;
        return img;
    }

    private void Button(string name, SceneObject? parent, Vector2 at, int layer)
    {
        SceneObject o = E.CreateObject(name, parent);
        o.Position = new Vector3(at, 0f);
        Button b = o.AddComponent<Button>();
        b.size = new Vector2(200f, 60f);
        b.layer = layer;
        // Each click records the button's name, so a test sees both who was clicked and how often.
        b.AddListener(name, () => _clicks.Add(name));
    }

    [Fact]
    public void An_opening_panel_is_fully_shown_after_nine_frames_at_60_a_second_and_its_buttons_take_a_tap_in_its_first_frame()
    {
        _panel.SetActive(true);
        _touches.Enqueue(new Touch(0, new Vector2(270f, 400f), TouchPhase.Began));
        _touches.Enqueue(new Touch(0, new Vector2(270f, 400f), TouchPhase.Ended));
        var opacity = new List<float>();
        for (int i = 0; i < 9; i++)
        {
            // The touch begins in the first of these frames and ends in the second, long before
            // the fade is done.
            _t.RunFrames(1);
            opacity.Add(_card.opacity);
        }

        Assert.Equal(["Yes"], _clicks);
        Assert.True(opacity[0] > 0f && opacity[7] < 1f, string.Join(' ', opacity));
        // Equal to its own sorted copy, so the opacity never drops from one frame to the next.
        Assert.Equal(opacity.Order(), opacity);
        Assert.Equal((1f, 1f, 1f, 1f), (_fade.Shown, _card.opacity, _card.zoom, _shade.zoom));
        // Growing into place, about the panel's centre; the shade behind it fades at the screen's size.
        Assert.Equal(new Vector2(270f, 480f), _card.zoomCentre);
    }

    [Fact]
    public void A_closed_panel_takes_no_tap_and_only_its_shown_controls_linger_as_a_picture_until_they_have_faded()
    {
        _panel.SetActive(true);
        // Three frames more than the nine an opening takes, so the close starts from a fully shown
        // panel.
        _t.RunFrames(12);
        _panel.SetActive(false);
        _touches.Enqueue(new Touch(0, new Vector2(270f, 400f), TouchPhase.Began));
        _touches.Enqueue(new Touch(0, new Vector2(270f, 400f), TouchPhase.Ended));
        // One frame for each queued touch; the tap falls through to the button beneath while the
        // card is still partly visible.
        _t.RunFrames(2);

        Assert.Equal(["Under"], _clicks);
        Assert.True(_card.Afterimage && _shade.Afterimage && _card.opacity is > 0f and < 1f && _card.zoom < 1f);
        Assert.False(_hiddenNote.Afterimage);

        // With the two frames above this makes nine, as long as the opening takes.
        _t.RunFrames(7);
        Assert.False(_card.Afterimage || _shade.Afterimage);
        Assert.Equal(0f, _fade.Shown);
    }

    [Fact]
    public void A_panel_reopened_while_it_fades_out_comes_back_from_where_it_was_and_a_paused_game_still_moves_it()
    {
        // With game time stopped, the fade can only pass these checks if it runs on unscaled time.
        E.Time.TimeScale = 0f;
        _panel.SetActive(true);
        _t.RunFrames(9);
        _panel.SetActive(false);
        _t.RunFrames(3);
        float left = _fade.Shown;
        _panel.SetActive(true);
        _t.RunFrames(1);

        Assert.True(left is > 0f and < 1f, $"{left}");
        Assert.False(_card.Afterimage);
        Assert.True(_fade.Shown > left);
        // Three frames of closing are made up by four of opening; a fade restarted from zero would
        // need nine and fail here.
        _t.RunFrames(3);
        Assert.Equal(1f, _fade.Shown);
    }

    [Fact]
    public void A_dialog_that_closes_for_good_is_destroyed_once_it_has_faded()
    {
        _fade.destroyWhenClosed = true;
        _panel.SetActive(true);
        _t.RunFrames(9);
        _panel.SetActive(false);
        // Eight frames are one short of the full fade, so the panel must still exist; two more
        // take it past the end.
        _t.RunFrames(8);
        Assert.False(_panel.IsDestroyed);
        _t.RunFrames(2);
        Assert.True(_panel.IsDestroyed);
    }

    private sealed class Taps(Queue<Touch> touches) : IInputSource
    {
        public void Sample(InputState state)
        {
            // An empty queue leaves the input state untouched, as in the constructor's own frame.
            if (touches.Count > 0)
            {
                Touch t = touches.Dequeue();
                state.SetPointer(t.Position);
                state.AddTouch(t);
            }
        }
    }
}
