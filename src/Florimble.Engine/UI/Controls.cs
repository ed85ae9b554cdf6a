using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Engine.UI;

/// <summary>
/// A control of the screen overlay. Its object's position is its centre in screen pixels
/// ((0, 0) bottom-left); <see cref="size"/> is its width and height in pixels. Controls are
/// drawn above the world, in (layer, creation) order, and the hit tester takes the topmost.
/// </summary>
public abstract class UIControl : Component
{
    public Vector2 size { get; set; } = new(100f, 40f);

    private int _layer;

    /// <summary>Canvas layer: higher layers are drawn above and take touches first.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value != _layer)
            {
                int was = _layer;
                _layer = value;
                if (Stage != LifeStage.Destroyed && IsAttached)
                {
                    Engine.OnLayerChanged(this, was);
                }
            }
        }
    }

    /// <summary>Takes touches at its rectangle (and so keeps them from what lies beneath).</summary>
    public bool raycastTarget { get; set; }

    /// <summary>Set by a scroll view: the control shows and takes touches only inside this rectangle.</summary>
    public UIClip? clip { get; set; }

    private ClipPlace _clipPlace = ClipPlace.InView;

    /// <summary>Set by a scroll view: whether the control lies in its window; what lies outside is neither drawn nor hit.</summary>
    public ClipPlace clipPlace
    {
        get => _clipPlace;
        internal set
        {
            bool wasFar = _clipPlace == ClipPlace.Far;
            _clipPlace = value;
            if (wasFar != (value == ClipPlace.Far) && this is IFocusTarget && Stage != LifeStage.Destroyed && IsAttached)
            {
                Engine.OnFocusReachChanged(this);
            }
        }
    }

    /// <summary>Where the engine keeps this focus target among those not far (-1: not there).</summary>
    internal int NearIndex { get; set; } = -1;

    public Vector2 Centre => new(Transform.Position.X, Transform.Position.Y);

    /// <summary>Set by a panel's opening or closing: the control is drawn this opaque (its touches are unchanged).</summary>
    public float opacity { get; internal set; } = 1f;

    /// <summary>Set by a panel's opening or closing: the control is drawn this much larger about <see cref="zoomCentre"/>, where it takes touches at its own size.</summary>
    public float zoom { get; internal set; } = 1f;

    public Vector2 zoomCentre { get; internal set; }

    /// <summary>The control belongs to a panel that has just closed: it is drawn while the panel fades, though its object is inactive.</summary>
    public bool Afterimage { get; internal set; }

    public bool Contains(Vector2 point)
    {
        if (clip is UIClip area && !area.Contains(point))
        {
            return false;
        }
        Vector2 c = Centre;
        Vector2 half = size * 0.5f;
        return point.X >= c.X - half.X && point.X <= c.X + half.X && point.Y >= c.Y - half.Y && point.Y <= c.Y + half.Y;
    }

    internal long DrawOrder => CreationOrder;
}

/// <summary>Where a scroll view holds a control.</summary>
public enum ClipPlace
{
    /// <summary>In the window (or in no scroll view): drawn and hit, inside its clip.</summary>
    InView,

    /// <summary>Outside the window but a few windows' scrolling from it: not drawn, not hit; the keyboard may still reach it.</summary>
    OutOfView,

    /// <summary>Farther: left alone by the drawing, the touches and the keyboard until the view scrolls near.</summary>
    Far,
}

public enum TextAlignment
{
    Left,
    Centre,
    Right,
}

/// <summary>A text control.</summary>
public sealed class Text : UIControl
{
    public string text { get; set; } = "";

    public float fontSize { get; set; } = 28f;

    public Color color { get; set; } = Color.White;

    public TextAlignment alignment { get; set; } = TextAlignment.Centre;

    /// <summary>The colour the text is drawn in: its own, as opaque as its panel shows it.</summary>
    public Color DrawnColor => color with { A = color.A * opacity };
}

public enum ImageFill
{
    /// <summary>The whole picture.</summary>
    Simple,

    /// <summary>Filled from the left by <see cref="Image.fillAmount"/> (a progress bar).</summary>
    Horizontal,
}

/// <summary>An image control: a sprite (or a plain rectangle), a colour and a fill amount.</summary>
public sealed class Image : UIControl
{
    private float _fillAmount = 1f;

    public Image()
    {
        raycastTarget = true;
    }

    public Sprite? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    public ImageFill fillMethod { get; set; } = ImageFill.Simple;

    /// <summary>Corner rounding of a plain rectangle, in pixels.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Above 0, only the outline of the shape is drawn, this many pixels wide, inside its rectangle.</summary>
    public float outlineWidth { get; set; }

    /// <summary>
    /// Set by the button or slider this image shows (see <see cref="ControlState"/>): above 0 the
    /// colour is drawn that far toward white, below 0 that far toward black; <see cref="color"/> stays the screen's own.
    /// </summary>
    public float shade { get; internal set; }

    /// <summary>The colour the image is drawn in: its own, shaded by its control's state, as opaque as its panel shows it.</summary>
    public Color DrawnColor
    {
        get
        {
            Color c = color;
            float s = shade;
            if (s > 0f)
            {
                c = new Color(c.R + ((1f - c.R) * s), c.G + ((1f - c.G) * s), c.B + ((1f - c.B) * s), c.A);
            }
            else if (s < 0f)
            {
                c = new Color(c.R * (1f + s), c.G * (1f + s), c.B * (1f + s), c.A);
            }
            return c with { A = c.A * opacity };
        }
    }

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// A button: named click handlers, called in the order they were added when a touch that
/// began on the button ends on it. A button that is not interactable takes the touch and does nothing.
/// The keyboard reaches it too: Enter on the focused button is the same click.
/// </summary>
public sealed class Button : UIControl, IFocusTarget
{
    private readonly List<(string Name, Action Handler)> _handlers = new(1);

    public Button()
    {
        raycastTarget = true;
    }

    public bool interactable { get; set; } = true;

    /// <summary>False keeps the keyboard's focus away (an advertisement must not take a stray Enter); touches are unchanged.</summary>
    public bool focusable { get; set; } = true;

    public bool CanFocus => interactable && focusable;

    /// <summary>The image that shows the button's state; when null, the image on the button's own object.</summary>
    public Image? targetGraphic { get; set; }

    /// <summary>How the button shows each state on its image.</summary>
    public StateShades shades { get; set; } = StateShades.Standard;

    /// <summary>The state the button is shown in, as of this frame's drawing.</summary>
    public ControlState State { get; internal set; }

    /// <summary>Until this unscaled time a click shows the button pressed, so a tap or a key shorter than a frame is seen.</summary>
    internal double PressedUntil { get; private set; } = double.NegativeInfinity;

    public void Submit()
    {
        if (interactable && Stage is LifeStage.Created or LifeStage.Started)
        {
            Click();
        }
    }

    public bool Adjust(int direction) => false;

    public IReadOnlyList<(string Name, Action Handler)> Handlers => _handlers;

    public void AddListener(string handlerName, Action handler) => _handlers.Add((handlerName, handler));

    public bool HasHandler(string handlerName)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            if (string.Equals(_handlers[i].Name, handlerName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    internal void Click()
    {
        PressedUntil = Engine.Time.UnscaledElapsed + ControlStates.ClickShown;
        // A handler may add or remove handlers; run those present when the click came.
        int n = _handlers.Count;
        for (int i = 0; i < n && i < _handlers.Count; i++)
        {
            _handlers[i].Handler();
        }
    }
}
