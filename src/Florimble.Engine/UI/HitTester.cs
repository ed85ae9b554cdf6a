using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// Turns the first touch into button clicks: the topmost active control that takes touches
/// under the point is hit; a click happens when a touch that began on a button ends on the
/// same spot of that button while it is interactable: a button that moved under a still finger
/// (a panel sliding in) is still the one tapped. Touches still reach the game as raw touches.
/// </summary>
public sealed class HitTester
{
    private readonly GameEngine _engine;
    private Button? _pressed;
    private System.Numerics.Vector2 _pressedAt;
    private Vector2 _pressedCentre;

    /// <summary>A touch that travels farther than this (pixels) is a drag, not a press.</summary>
    public float dragThreshold { get; set; } = 16f;

    public HitTester(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>While on, controls whose object is turned away (negative x or y scale) take no touches.</summary>
    public bool ignoreReversedGraphics { get; set; }

    /// <summary>The button the current first touch began on, until the touch ends.</summary>
    internal Button? Pressed => _pressed;

    /// <summary>The current first touch began on a control that takes touches (a button, a panel): it belongs to the screen, not to the play.</summary>
    public bool TouchBeganOnControl { get; private set; }

    internal void Dispatch()
    {
        InputState input = _engine.Input;
        if (input.TouchCount == 0)
        {
            TouchBeganOnControl = false;
            return;
        }
        Touch t = input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
        {
            UIControl? hit = HitAt(t.Position);
            TouchBeganOnControl = hit is not null;
            _pressed = hit as Button;
            _pressedAt = t.Position;
            _pressedCentre = _pressed?.Centre ?? default;
        }
        else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Button? pressed = _pressed;
            _pressed = null;
            if (t.Phase == TouchPhase.Ended && pressed is not null
                && ReferenceEquals(HitAt(t.Position + (pressed.Centre - _pressedCentre)), pressed)
                && Vector2.Distance(_pressedAt, t.Position) <= dragThreshold
                && pressed.interactable && IsLive(pressed))
            {
                pressed.Click();
            }
        }
    }

    // Controls take touches from their creation on, also in the frame before their start hook runs.
    private static bool IsLive(Component c) => c.Stage is LifeStage.Created or LifeStage.Started;

    /// <summary>How many controls the last <see cref="HitAt"/> measured against its point.</summary>
    public int LastMeasured { get; private set; }

    /// <summary>The topmost active control at the point that takes touches, or null.</summary>
    public UIControl? HitAt(Vector2 point)
    {
        UIControl? best = null;
        int measured = 0;
        // From the top layer down: the first layer with a control at the point holds the topmost one.
        IReadOnlyList<LayerControls> layers = _engine.Layers;
        for (int k = layers.Count - 1; k >= 0 && best is null; k--)
        {
            List<UIControl> all = layers[k].Controls;
            for (int i = 0; i < all.Count; i++)
            {
                UIControl control = all[i];
                // What a scroll view holds outside its window cannot be under the point.
                if (!control.raycastTarget || control.clipPlace != ClipPlace.InView || !IsLive(control)
                    || !control.SceneObject.ActiveInHierarchy || control.SceneObject.IsDestroying)
                {
                    continue;
                }
                if (ignoreReversedGraphics && (control.Transform.LocalScale.X < 0f || control.Transform.LocalScale.Y < 0f))
                {
                    continue;
                }
                measured++;
                if (control.Contains(point) && (best is null || control.DrawOrder > best.DrawOrder))
                {
                    best = control;
                }
            }
        }
        LastMeasured = measured;
        return best;
    }
}
