using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Screens;

/// <summary>
/// The game's look over the engine's control builders (<see cref="ControlKit"/>), in screen pixels
/// ((0, 0) bottom-left, y up), so that every screen looks the same: its colours and pictures, tinted
/// buttons with a label or an icon, panels, modal panels and volume sliders.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromBytes(255, 255, 255);
    public static readonly Color DarkInk = Color.FromBytes(38, 44, 74);
    public static readonly Color Accent = Color.FromBytes(255, 176, 59);
    public static readonly Color Calm = Color.FromBytes(96, 170, 255);
    public static readonly Color Danger = Color.FromBytes(240, 98, 110);
    public static readonly Color Good = Color.FromBytes(86, 200, 120);
    public static readonly Color Muted = Color.FromBytes(178, 186, 204);
    public static readonly Color Shade = new(0.05f, 0.06f, 0.12f, 0.72f);

    public static Sprite Picture(string name) => new(name, new Vector2(1f, 1f));

    /// <summary>A panel of the game's look: the "panel" picture (or another), or a plain rectangle with rounded corners when <paramref name="picture"/> is null.</summary>
    public static Image Panel(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, Color tint, int layer, string? picture = "panel") =>
        ControlKit.Box(e, name, parent, at, size, tint, layer, picture is null ? null : Picture(picture), picture is null ? 18f : 0f);

    /// <summary>The look of the game's panels and dialogs: its panel and button pictures, green for the way on, blue for the others.</summary>
    public static readonly PanelLook Look = new(Shade, Picture("panel"), Color.White, DarkInk, Picture("button"), DarkInk, Good, Calm, PillEnds);

    /// <summary>
    /// A centred modal panel of the game's look (see <see cref="ControlKit.ModalPanel"/>): shade, white card and
    /// title. It opens and closes with the panels' short transition. Returns the panel's object, which starts active.
    /// </summary>
    public static SceneObject ModalPanel(GameEngine e, string name, string title, SceneObject? parent, int w, int h, Vector2 size, int layer) =>
        ControlKit.ModalPanel(e, name, title, parent, new Vector2(w, h), size, Look, layer, size.Y * 0.07f);

    /// <summary>A button of the game's look with a label, its click bound to the named handler.</summary>
    public static Button TextButton(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string label, Color tint, int layer, string handlerName, Action handler)
    {
        Button b = ControlKit.TextButton(e, name, parent, at, size, label, tint, DarkInk, layer, handlerName, handler, Picture("button"), 0f);
        // The picture's round ends hold no text: the label keeps to the straight middle.
        Text text = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        text.size = new Vector2(size.X - (PillEnds * size.Y), size.Y);
        return b;
    }

    /// <summary>What the round ends of the "button" picture take from a label's width, in button heights.</summary>
    public const float PillEnds = 0.6f;

    /// <summary>A round button showing an icon; returns the icon's image so a switch can change it.</summary>
    public static Image IconButton(GameEngine e, string name, SceneObject? parent, Vector2 at, float diameter, string icon, Color tint, int layer, string handlerName, Action handler)
    {
        SceneObject o = ControlKit.Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = Picture("button_round");
        back.color = tint;
        back.size = new Vector2(diameter, diameter);
        back.layer = layer;
        Button b = o.AddComponent<Button>();
        b.size = back.size;
        b.layer = layer;
        b.AddListener(handlerName, handler);
        Image glyph = ControlKit.Node(e, name + " icon", o, at).AddComponent<Image>();
        glyph.sprite = Picture(icon);
        glyph.color = DarkInk;
        glyph.size = new Vector2(diameter * 0.6f, diameter * 0.6f);
        glyph.layer = layer;
        glyph.raycastTarget = false;
        return glyph;
    }

    /// <summary>A volume slider: a dark track, a fill up to the value and a round knob; the slider takes the touches.</summary>
    public static Slider VolumeSlider(GameEngine e, string name, SceneObject? parent, Vector2 at, float width, int screenHeight, int layer)
    {
        float knobSize = screenHeight * 0.05f;
        var track = new Vector2(width, screenHeight * 0.026f);
        SceneObject o = ControlKit.Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = Picture("progress_bar");
        back.color = new Color(0.45f, 0.5f, 0.62f, 1f);
        back.size = track;
        back.layer = layer;
        back.raycastTarget = false;
        Image fill = ControlKit.Node(e, name + " fill", o, at).AddComponent<Image>();
        fill.sprite = Picture("progress_bar");
        fill.color = Calm;
        fill.size = track;
        fill.layer = layer;
        fill.fillMethod = ImageFill.Horizontal;
        fill.raycastTarget = false;
        Image knob = ControlKit.Node(e, name + " knob", o, at).AddComponent<Image>();
        knob.sprite = Picture("button_round");
        knob.color = Accent;
        knob.size = new Vector2(knobSize, knobSize);
        knob.layer = layer;
        knob.raycastTarget = false;
        Slider slider = o.AddComponent<Slider>();
        // Taller than the track, so a finger need not land on the thin bar itself.
        slider.size = new Vector2(width, knobSize * 1.3f);
        slider.layer = layer;
        slider.fill = fill;
        slider.knob = knob;
        return slider;
    }
}
