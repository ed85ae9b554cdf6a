using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;

namespace Florimble.Engine.UI;

/// <summary>
/// Builders of the plain controls, in screen pixels ((0, 0) bottom-left, y up): a positioned
/// object, a label, a box (a picture, or a plain rectangle with rounded corners) and a button with
/// its label. The game's screens and the engine's own service stand-ins are built from them.
/// </summary>
public static class ControlKit
{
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

    /// <summary>An image of <paramref name="picture"/>, or a plain rectangle with corners of <paramref name="cornerRadius"/> when there is none.</summary>
    public static Image Box(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, Color color, int layer, Sprite? picture, float cornerRadius)
    {
        Image img = Node(e, name, parent, at).AddComponent<Image>();
        img.sprite = picture;
        img.color = color;
        img.size = size;
        img.layer = layer;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>
    /// A centred modal panel in <paramref name="look"/>: a shade over the whole screen that takes
    /// every touch (so nothing beneath the open panel can be pressed), the card of <paramref name="size"/>
    /// and its title in type of <paramref name="titleFont"/> pixels near the card's top. It opens and
    /// closes with the panels' short transition (<see cref="PanelTransition"/>). Returns the panel's
    /// object, which starts active.
    /// </summary>
    public static SceneObject ModalPanel(GameEngine e, string name, string title, SceneObject? parent, Vector2 screen, Vector2 size, PanelLook look, int layer, float titleFont)
    {
        var centre = screen * 0.5f;
        SceneObject panel = Node(e, name, parent, centre);
        Image shade = Box(e, name + " shade", panel, centre, screen, look.Shade, layer, null, 0f);
        panel.AddComponent<PanelTransition>().backdrop = shade;
        Box(e, name + " back", panel, centre, size, look.CardTint, layer, look.Card, look.Card is null ? 18f : 0f);
        // The title's band is a tenth of the game's own panels' height, its type seven hundredths: kept in that ratio.
        float band = titleFont * 10f / 7f;
        Label(e, name + " title", panel, centre + new Vector2(0f, (size.Y * 0.5f) - (titleFont * 9f / 7f)), new Vector2(size.X, band), title, titleFont, look.Ink, layer);
        return panel;
    }

    /// <summary>A button of <paramref name="look"/>: its picture in the primary or the secondary tint, its label in the look's button ink.</summary>
    public static Button LookButton(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string label, PanelLook look, bool primary, int layer,
        string handlerName, Action handler) =>
        LookButton(e, name, parent, at, size, label, look, primary ? look.Primary : look.Secondary, layer, handlerName, handler);

    /// <summary>A button of <paramref name="look"/> in a tint of its own; its label on one line between the picture's ends.</summary>
    public static Button LookButton(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string label, PanelLook look, Color tint, int layer,
        string handlerName, Action handler)
    {
        Button b = TextButton(e, name, parent, at, size, label, tint, look.ButtonInk, layer, handlerName, handler, look.ButtonPicture, look.ButtonPicture is null ? size.Y * 0.3f : 0f);
        Text text = b.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        float inner = size.X - (look.ButtonEnds * size.Y);
        text.size = new Vector2(inner, size.Y);
        // A button's words never wrap: the type shrinks until they fit, at a little over half its size a letter.
        text.fontSize = MathF.Min(text.fontSize, inner / (0.55f * Math.Max(1, label.Length)));
        return b;
    }

    /// <summary>A button with a label in <paramref name="ink"/>, its click bound to the named handler; its back is a box as <see cref="Box"/> makes it.</summary>
    public static Button TextButton(GameEngine e, string name, SceneObject? parent, Vector2 at, Vector2 size, string label, Color tint, Color ink, int layer,
        string handlerName, Action handler, Sprite? picture, float cornerRadius)
    {
        SceneObject o = Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.sprite = picture;
        back.color = tint;
        back.size = size;
        back.layer = layer;
        back.cornerRadius = cornerRadius;
        Button b = o.AddComponent<Button>();
        b.size = size;
        b.layer = layer;
        b.AddListener(handlerName, handler);
        Label(e, name + " label", o, at, size, label, size.Y * 0.42f, ink, layer);
        return b;
    }
}

/// <summary>
/// The look of a modal panel and its buttons: the shade over the screen, the card (a picture, or a
/// rounded rectangle when null) and its tint, the ink of its words, the buttons' picture and ink,
/// and the tints that tell the primary button (the way on) from the secondary ones. The buttons'
/// picture may have ends that hold no text (round ends): <paramref name="ButtonEnds"/> of the
/// button's height, taken from the label's width.
/// </summary>
public sealed record PanelLook(Color Shade, Sprite? Card, Color CardTint, Color Ink, Sprite? ButtonPicture, Color ButtonInk, Color Primary, Color Secondary, float ButtonEnds = 0f);
