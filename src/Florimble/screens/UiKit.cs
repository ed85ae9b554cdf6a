using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Screens;

/// <summary>
/// Small builders for the screens' controls, in screen pixels ((0, 0) bottom-left, y up), so that
/// every screen has the same look: tinted rounded buttons with a label or an icon, panels, labels.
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

    public static SceneObject Node(GameEngine e, string name, SceneObject? parent, Vector2 at)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Position = new Vector3(at, 0f);
        return o;
    }

    public static Text Label(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string text, float fontSize, Color color, int layer)
    {
        Text t = Node(e, name, parent, at).AddComponent<Text>();
        t.text = text;
        t.size = size;
        t.fontSize = fontSize;
        t.color = color;
        t.layer = layer;
        return t;
    }

    public static Image Panel(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, Color tint, int layer, string? picture = "panel")
    {
        Image img = Node(e, name, parent, at).AddComponent<Image>();
        img.sprite = picture is null ? null : Picture(picture);
        img.color = tint;
        img.size = size;
        img.layer = layer;
        img.cornerRadius = picture is null ? 18f : 0f;
        return img;
    }

    /// <summary>
    /// A centred modal panel: a shade over the whole screen that takes every touch (so nothing
    /// beneath the open panel can be pressed), a white card of <paramref name="size"/> and its title.
    /// Returns the panel's object, which starts active.
    /// </summary>
    public static SceneObject ModalPanel(GameEngine e, string name, string title, SceneObject? parent, int w, int h, Vector2 size, int layer)
    {
        var centre = new Vector2(w / 2f, h / 2f);
        SceneObject panel = Node(e, name, parent, centre);
        Panel(e, name + " shade", panel, centre, new Vector2(w, h), Shade, layer, null).cornerRadius = 0f;
        Panel(e, name + " back", panel, centre, size, Color.White, layer);
        Label(e, name + " title", panel, centre + new Vector2(0f, size.Y * 0.41f), new Vector2(size.X, size.Y * 0.1f), title, size.Y * 0.07f, DarkInk, layer);
        return panel;
    }

    /// <summary>A button with a label, its click bound to the named handler.</summary>
    public static Button TextButton(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string label, Color tint, int layer, string handlerName, Action handler)
    {
        SceneObject o = Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = Picture("button");
        back.color = tint;
        back.size = size;
        back.layer = layer;
        Button b = o.AddComponent<Button>();
        b.size = size;
        b.layer = layer;
        b.AddListener(handlerName, handler);
        Text t = Node(e, name + " label", o, at).AddComponent<Text>();
        t.text = label;
        t.size = size;
        t.fontSize = size.Y * 0.42f;
        t.color = DarkInk;
        t.layer = layer;
        return b;
    }

    /// <summary>A round button showing an icon; returns the icon's image so a switch can change it.</summary>
    public static Image IconButton(GameEngine e, string name, SceneObject? parent, Vector2 at, float diameter, string icon, Color tint, int layer, string handlerName, Action handler)
    {
        SceneObject o = Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = Picture("button_round");
        back.color = tint;
        back.size = new Vector2(diameter, diameter);
        back.layer = layer;
        Button b = o.AddComponent<Button>();
        b.size = back.size;
        b.layer = layer;
        b.AddListener(handlerName, handler);
        Image glyph = Node(e, name + " icon", o, at).AddComponent<Image>();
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
        SceneObject o = Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = Picture("progress_bar");
        back.color = new Color(0.45f, 0.5f, 0.62f, 1f);
        back.size = track;
        back.layer = layer;
        back.raycastTarget = false;
        Image fill = Node(e, name + " fill", o, at).AddComponent<Image>();
        fill.sprite = Picture("progress_bar");
        fill.color = Calm;
        fill.size = track;
        fill.layer = layer;
        fill.fillMethod = ImageFill.Horizontal;
        fill.raycastTarget = false;
        Image knob = Node(e, name + " knob", o, at).AddComponent<Image>();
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
