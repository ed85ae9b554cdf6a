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
