using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>
/// The stand-ins' dialogs, built from the engine's controls in screen pixels: a shade, a card, a
/// title, a message and named buttons, in the words and colours the game gives. Their objects
/// survive scene loads, as the outside services' windows would, and close themselves when a button is pressed.
/// </summary>
public static class ServiceUi
{
    public const int BannerLayer = 900;
    public const int OverlayLayer = 1100;
    public const int DialogLayer = 1200;

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame (a completion of a service).</summary>
    public static void Later(GameEngine engine, Action action) => engine.StartRoutine(Deliver(action));

    private static System.Collections.IEnumerator Deliver(Action action)
    {
        yield return null;
        action();
    }

    public sealed record DialogButton(string Label, string HandlerName, Action OnPress);

    /// <summary>A modal dialog in the middle of the window; any button closes it, then runs its action.</summary>
    public static SceneObject Dialog(GameEngine e, StandInLook look, string name, string title, string message, int layer, params DialogButton[] buttons)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        var centre = new Vector2(w / 2f, h / 2f);
        SceneObject root = ControlKit.Node(e, name, null, centre);
        e.DontDestroyOnLoad(root);
        ControlKit.Box(e, name + " shade", root, centre, new Vector2(w, h), look.Shade, layer, null, 0f);
        var card = new Vector2(w * 0.84f, h * (0.3f + (0.08f * buttons.Length)));
        ControlKit.Box(e, name + " card", root, centre, card, look.Card, layer, null, 18f);
        float top = centre.Y + (card.Y / 2f);
        ControlKit.Label(e, name + " title", root, new Vector2(centre.X, top - (h * 0.06f)), new Vector2(card.X * 0.9f, h * 0.06f), title, h * 0.038f, look.Ink, layer);
        ControlKit.Label(e, name + " message", root, new Vector2(centre.X, top - (h * 0.15f)), new Vector2(card.X * 0.9f, h * 0.1f), message, h * 0.024f, look.Ink, layer);
        var size = new Vector2(card.X * 0.7f, h * 0.06f);
        float y = top - (h * 0.26f);
        foreach (DialogButton b in buttons)
        {
            DialogButton pressed = b;
            ServiceButton(e, look, name + " " + b.HandlerName, root, new Vector2(centre.X, y), size, b.Label, look.Button, layer, b.HandlerName, () =>
            {
                e.Destroy(root);
                pressed.OnPress();
            });
            y -= h * 0.08f;
        }
        return root;
    }

    /// <summary>A stand-in's button: a rounded plain rectangle of <paramref name="tint"/> with its label in the look's ink.</summary>
    public static Button ServiceButton(GameEngine e, StandInLook look, string name, SceneObject parent, Vector2 at, Vector2 size, string label, Color tint, int layer, string handlerName, Action handler) =>
        ControlKit.TextButton(e, name, parent, at, size, label, tint, look.Ink, layer, handlerName, handler, null, 12f);
}
