using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.Engine.UI;

/// <summary>
/// Marks a panel or a dialog: whenever its object is turned on it fades in while growing to its
/// size, and whenever it is turned off it fades out while shrinking a little. Both take
/// <see cref="Duration"/> of unscaled time (so a panel also moves while the game is paused).
/// The transition only changes how the panel is drawn: an opening panel's buttons take touches
/// and keys from its first frame, where they will rest; a closing panel is off at once, so
/// nothing of it takes a touch or a key, and only its picture lingers while it fades.
/// </summary>
public sealed class PanelTransition : Component
{
    /// <summary>Unscaled seconds from closed to fully shown, and back.</summary>
    public const float Duration = 0.15f;

    /// <summary>How large a panel is drawn when it starts to open (and when it has faded out).</summary>
    public const float StartZoom = 0.92f;

    /// <summary>The shade behind the panel: it fades with it, but at the whole screen's size.</summary>
    public UIControl? backdrop { get; set; }

    /// <summary>Destroy the panel's object once it has faded out (a dialog that closes for good).</summary>
    public bool destroyWhenClosed { get; set; }

    /// <summary>How far the panel is shown, 0 (closed) to 1 (open), before easing.</summary>
    public float Shown { get; internal set; }

    /// <summary>The panel is on its way to shown (or there); false while it fades out.</summary>
    public bool Opening { get; internal set; }

    protected override void OnEnable() => Engine.Transitions.Open(this);
}

/// <summary>The engine's panel transitions in progress, advanced once a frame after the frame's own updates.</summary>
internal sealed class PanelTransitions
{
    private readonly GameEngine _engine;
    private readonly List<PanelTransition> _moving = new();
    private readonly Dictionary<PanelTransition, List<UIControl>> _afterimages = new();
    private readonly List<UIControl> _walk = new();

    public PanelTransitions(GameEngine engine)
    {
        _engine = engine;
    }

    public int Moving => _moving.Count;

    public void Open(PanelTransition t)
    {
        // A hook that comes late, after the builder has already turned the panel off, opens nothing.
        if (!t.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (_afterimages.Remove(t, out List<UIControl>? left))
        {
            Restore(left);
        }
        t.Opening = true;
        if (t.Shown < 1f && !_moving.Contains(t))
        {
            _moving.Add(t);
        }
        Apply(t, Controls(t));
    }

    /// <summary>An object was turned off: a panel that was showing leaves its picture to fade.</summary>
    public void Closed(SceneObject obj)
    {
        if (obj.GetComponent<PanelTransition>() is not PanelTransition t)
        {
            return;
        }
        t.Opening = false;
        if (t.Shown <= 0f || obj.IsDestroying || obj.IsDestroyed)
        {
            Finish(t);
            return;
        }
        var shown = new List<UIControl>();
        Collect(obj, obj, shown);
        foreach (UIControl c in shown)
        {
            c.Afterimage = true;
        }
        _afterimages[t] = shown;
        if (!_moving.Contains(t))
        {
            _moving.Add(t);
        }
        Apply(t, shown);
    }

    public void Step(float dt)
    {
        float step = dt / PanelTransition.Duration;
        for (int i = _moving.Count - 1; i >= 0; i--)
        {
            PanelTransition t = _moving[i];
            if (t.IsDestroyed || t.SceneObject.IsDestroyed)
            {
                _moving.RemoveAt(i);
                _afterimages.Remove(t);
                continue;
            }
            // Steps of a whole number of frames land on 1 without a float's last crumb holding them back a frame.
            float shown = t.Opening ? t.Shown + step : t.Shown - step;
            t.Shown = shown >= 0.9999f ? 1f : shown <= 0.0001f ? 0f : shown;
            bool done = t.Opening ? t.Shown >= 1f : t.Shown <= 0f;
            List<UIControl> controls = t.Opening ? Controls(t) : _afterimages.GetValueOrDefault(t) ?? [];
            Apply(t, controls);
            if (done)
            {
                _moving.RemoveAt(i);
                Finish(t);
            }
        }
    }

    private void Finish(PanelTransition t)
    {
        if (_afterimages.Remove(t, out List<UIControl>? left))
        {
            Restore(left);
        }
        if (!t.Opening && t.destroyWhenClosed && !t.SceneObject.IsDestroyed)
        {
            _engine.Destroy(t.SceneObject);
        }
    }

    private static void Restore(List<UIControl> controls)
    {
        foreach (UIControl c in controls)
        {
            c.Afterimage = false;
            c.opacity = 1f;
            c.zoom = 1f;
        }
    }

    private List<UIControl> Controls(PanelTransition t)
    {
        _walk.Clear();
        Collect(t.SceneObject, t.SceneObject, _walk);
        return _walk;
    }

    /// <summary>The panel's drawn controls: those whose objects are on, up to the panel (which itself may be off).</summary>
    private static void Collect(SceneObject root, SceneObject o, List<UIControl> into)
    {
        if (o != root && !o.ActiveSelf)
        {
            return;
        }
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UIControl c and (Image or Text))
            {
                into.Add(c);
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(root, o.Transform.GetChild(i).SceneObject, into);
        }
    }

    private static void Apply(PanelTransition t, List<UIControl> controls)
    {
        // Eased out: quick at first, settling into place.
        float u = 1f - t.Shown;
        float eased = 1f - (u * u * u);
        float zoom = PanelTransition.StartZoom + ((1f - PanelTransition.StartZoom) * eased);
        Vector3 p = t.Transform.Position;
        var centre = new Vector2(p.X, p.Y);
        foreach (UIControl c in controls)
        {
            c.opacity = eased;
            c.zoom = ReferenceEquals(c, t.backdrop) ? 1f : zoom;
            c.zoomCentre = centre;
        }
    }
}
