using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>
/// The stand-ins' own look, built from the engine's controls in screen pixels: a dialog of a
/// shade, a card, a title, a message and named buttons. Their objects survive scene loads, as
/// the outside services' windows would, and close themselves when a button is pressed.
/// </summary>
public static class ServiceUi
{
    public const int BannerLayer = 900;
    public const int OverlayLayer = 1100;
    public const int DialogLayer = 1200;

    private static readonly Color Card = Color.FromBytes(250, 247, 240);
    private static readonly Color Ink = Color.FromBytes(38, 44, 74);
    private static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.78f);

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame (a completion of a service).</summary>
    public static void Later(GameEngine engine, Action action) => engine.StartRoutine(Deliver(action));

    private static System.Collections.IEnumerator Deliver(Action action)
    {
        yield return null;
        action();
    }

    public sealed record DialogButton(string Label, string HandlerName, Action OnPress);

    /// <summary>A modal dialog in the middle of the window; any button closes it, then runs its action.</summary>
    public static SceneObject Dialog(GameEngine e, string name, string title, string message, int layer, params DialogButton[] buttons)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        var centre = new Vector2(w / 2f, h / 2f);
        SceneObject root = Node(e, name, null, centre);
        e.DontDestroyOnLoad(root);
        Box(e, name + " shade", root, centre, new Vector2(w, h), Shade, layer, 0f);
        var card = new Vector2(w * 0.84f, h * (0.3f + (0.08f * buttons.Length)));
        Box(e, name + " card", root, centre, card, Card, layer, 18f);
        float top = centre.Y + (card.Y / 2f);
        Label(e, name + " title", root, new Vector2(centre.X, top - (h * 0.06f)), new Vector2(card.X * 0.9f, h * 0.06f), title, h * 0.038f, Ink, layer);
        Label(e, name + " message", root, new Vector2(centre.X, top - (h * 0.15f)), new Vector2(card.X * 0.9f, h * 0.1f), message, h * 0.024f, Ink, layer);
        var size = new Vector2(card.X * 0.7f, h * 0.06f);
        float y = top - (h * 0.26f);
        foreach (DialogButton b in buttons)
        {
            DialogButton pressed = b;
            AddButton(e, name + " " + b.HandlerName, root, new Vector2(centre.X, y), size, b.Label, Color.FromBytes(255, 176, 59), layer, b.HandlerName, () =>
            {
                e.Destroy(root);
                pressed.OnPress();
            });
            y -= h * 0.08f;
        }
        return root;
    }

    public static SceneObject Node(GameEngine e, string name, SceneObject? parent, Vector2 at)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Position = new Vector3(at, 0f);
        return o;
    }

    public static Image Box(GameEngine e, string name, SceneObject parent, Vector2 at, Vector2 size, Color color, int layer, float corner)
    {
        Image img = Node(e, name, parent, at).AddComponent<Image>();
        img.size = size;
        img.color = color;
        img.layer = layer;
        img.cornerRadius = corner;
        return img;
    }

    public static Text Label(GameEngine e, string name, SceneObject parent, Vector2 at, Vector2 size, string text, float fontSize, Color color, int layer)
    {
        Text t = Node(e, name, parent, at).AddComponent<Text>();
        t.text = text;
        t.size = size;
        t.fontSize = fontSize;
        t.color = color;
        t.layer = layer;
        return t;
    }

    public static Button AddButton(GameEngine e, string name, SceneObject parent, Vector2 at, Vector2 size, string label, Color tint, int layer, string handlerName, Action handler)
    {
        SceneObject o = Node(e, name, parent, at);
        Image back = o.AddComponent<Image>();
        back.color = tint;
        back.size = size;
        back.layer = layer;
        back.cornerRadius = 12f;
        Button button = o.AddComponent<Button>();
        button.size = size;
        button.layer = layer;
        button.AddListener(handlerName, handler);
        Label(e, name + " label", o, at, size, label, size.Y * 0.42f, Ink, layer);
        return button;
    }
}
