using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Engine.UI;

/// <summary>
/// The ring around the focused control: a light band between two dark ones, so that it shows on
/// dark backgrounds and on light panels alike. Round controls (as wide as high) get a round ring.
/// It is made the first time it is needed and lives across scene loads.
/// </summary>
internal sealed class FocusRing
{
    /// <summary>How far the ring reaches outside its control, in pixels.</summary>
    public const float Reach = 10f;

    /// <summary>Clear pixels between the control and the ring.</summary>
    private const float Gap = 1f;

    /// <summary>Width of the dark edge outside the light band.</summary>
    private const float Edge = 3f;

    private const float LightBand = 4f;

    private static readonly Color s_dark = Color.FromBytes(20, 24, 44);
    private static readonly Color s_light = Color.FromBytes(255, 220, 70);

    private readonly GameEngine _engine;
    private SceneObject? _object;
    private Image? _outer;
    private Image? _inner;

    public FocusRing(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The ring's object, once made (for tests and scripts that look at it).</summary>
    public SceneObject? Object => _object;

    /// <summary>Shows the ring around the control, or hides it when there is none.</summary>
    public void Place(UIControl? control)
    {
        if (control is null)
        {
            if (_object is not null && !_object.IsAbsent() && _object.ActiveSelf)
            {
                _object.SetActive(false);
            }
            return;
        }
        if (_object.IsAbsent() || _object!.IsDestroying)
        {
            Make();
        }
        Vector3 scale = control.Transform.LocalScale;
        Vector2 size = control.size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        bool round = MathF.Abs(size.X - size.Y) < 0.5f;
        // The game's text buttons round their corners by about a third of their height.
        float corner = round ? size.X / 2f : size.Y * 0.33f;
        Fit(_outer!, control, size, Reach, corner);
        Fit(_inner!, control, size, Reach - Edge, corner);
        _object!.Position = new Vector3(control.Centre, 0f);
        if (!_object.ActiveSelf)
        {
            _object.SetActive(true);
        }
    }

    private static void Fit(Image ring, UIControl control, Vector2 size, float outside, float corner)
    {
        ring.size = size + new Vector2(2f * outside, 2f * outside);
        ring.cornerRadius = corner + outside;
        // Above the control's own layer, so nothing of the control draws over its ring.
        ring.layer = control.layer + 1;
    }

    private void Make()
    {
        _object = _engine.CreateObject("Focus ring");
        _engine.DontDestroyOnLoad(_object);
        // The dark ring spans the whole reach; the light one covers its middle.
        _outer = AddBand(s_dark, Reach - Gap);
        _inner = AddBand(s_light, LightBand);
    }

    private Image AddBand(Color color, float width)
    {
        Image ring = _object!.AddComponent<Image>();
        ring.raycastTarget = false;
        ring.color = color;
        ring.outlineWidth = width;
        return ring;
    }
}
