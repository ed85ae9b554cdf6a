using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Rendering;

namespace Florimble.Engine.UI;

/// <summary>How a button or a slider answers the player: the state its picture is shown in.</summary>
public enum ControlState
{
    /// <summary>Nothing on it (and any control that can't be used).</summary>
    Idle,

    /// <summary>The mouse is over it.</summary>
    Hovered,

    /// <summary>The keyboard's (or the gamepad's) focus is on it, with its ring showing.</summary>
    Focused,

    /// <summary>Held down by a touch that began on it and is still on it, or clicked a moment ago.</summary>
    Pressed,
}

/// <summary>How far each state draws a control's picture toward white (above 0) or toward black (below 0).</summary>
public readonly record struct StateShades(float Hovered, float Focused, float Pressed)
{
    /// <summary>Lighter under the pointer and the focus, darker when held: told apart on every tint the screens use.</summary>
    public static readonly StateShades Standard = new(0.2f, 0.2f, -0.25f);

    public float Of(ControlState state) => state switch
    {
        ControlState.Hovered => Hovered,
        ControlState.Focused => Focused,
        ControlState.Pressed => Pressed,
        _ => 0f,
    };

    /// <summary>The shade of a state on a picture of <paramref name="tint"/>: one already near white can't be drawn lighter, so it is drawn a little darker instead (less than when pressed).</summary>
    public float For(ControlState state, Color tint)
    {
        float shade = Of(state);
        return shade > 0f && MathF.Min(tint.R, MathF.Min(tint.G, tint.B)) > 0.85f ? -0.5f * shade : shade;
    }
}

/// <summary>
/// Gives every button and slider its state each frame, from the hit tester's press, the pointer
/// and the focus, and shades its picture accordingly; so every screen's controls answer alike.
/// </summary>
internal sealed class ControlStates
{
    /// <summary>How long (unscaled seconds) a click shows its button pressed.</summary>
    public const double ClickShown = 0.1;

    private readonly GameEngine _engine;

    public ControlStates(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Gives the buttons and sliders their states; only a frame that draws needs them, and a screen without any costs nothing.</summary>
    public void Refresh()
    {
        IReadOnlyList<UIControl> all = _engine.NearFocusTargets;
        if (!_engine.FrameDraws || all.Count == 0)
        {
            return;
        }
        InputState input = _engine.Input;
        HitTester hits = _engine.HitTester;
        FocusNavigator focus = _engine.Focus;
        bool down = input.TouchCount > 0 && input.GetTouch(0).Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        // While the ring shows, the keys lead: a mouse left resting on a button would show a second highlight.
        // While a touch is down (aiming, or holding a button) nothing it passes over lights up.
        UIControl? hovered = focus.RingShown || down || !AnyAt(all, input.PointerPosition) ? null : hits.HitAt(input.PointerPosition);
        UIControl? focused = focus.RingShown ? focus.Focused : null;
        Button? held = down && hits.Pressed is Button pressed && ReferenceEquals(hits.HitAt(input.GetTouch(0).Position), pressed) ? pressed : null;
        double now = _engine.Time.UnscaledElapsed;
        for (int i = 0; i < all.Count; i++)
        {
            // Outside its scroll view's window a control is not drawn; it gets its state in the frame it comes into view.
            if (all[i].clipPlace != ClipPlace.InView)
            {
                continue;
            }
            switch (all[i])
            {
                case Button b when b.SceneObject.ActiveInHierarchy && !b.IsDestroyed:
                    b.State = StateOf(b, b.interactable, ReferenceEquals(b, held) || b.PressedUntil > now, focused, hovered);
                    Show(b.targetGraphic ?? b.SceneObject.GetComponent<Image>(), b.shades, b.State);
                    break;
                case Slider s when s.SceneObject.ActiveInHierarchy && !s.IsDestroyed:
                    s.State = StateOf(s, s.interactable, s.Dragging, focused, hovered);
                    Show(s.knob, StateShades.Standard, s.State);
                    break;
            }
        }
    }

    /// <summary>Whether the point is over some button or slider at all: most frames it is not, and need not ask the hit tester.</summary>
    private static bool AnyAt(IReadOnlyList<UIControl> targets, System.Numerics.Vector2 point)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            UIControl c = targets[i];
            // The hidden panels' buttons lie over the middle of the screen: only the shown ones count.
            if (c.clipPlace == ClipPlace.InView && c.SceneObject.ActiveInHierarchy && c.Contains(point))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Held wins over the focus, the focus over the pointer; a control that can't be used shows none of them.</summary>
    private static ControlState StateOf(UIControl control, bool usable, bool held, UIControl? focused, UIControl? hovered) =>
        !usable ? ControlState.Idle
        : held ? ControlState.Pressed
        : ReferenceEquals(control, focused) ? ControlState.Focused
        : ReferenceEquals(control, hovered) ? ControlState.Hovered
        : ControlState.Idle;

    private static void Show(Image? picture, StateShades shades, ControlState state)
    {
        if (picture is not null)
        {
            picture.shade = shades.For(state, picture.color);
        }
    }
}
