using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>
/// The stand-ins' dialogs, built with the modal panel builder in screen pixels, in the look the
/// game gives (its panels' pictures, type and buttons): a title, a message and named buttons, the
/// card just tall enough for them. Their objects survive scene loads, as the outside services'
/// windows would, and close themselves when a button is pressed.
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

    /// <summary>A dialog's button; the primary one (the way on) is drawn in the look's primary tint, the others in its secondary one.</summary>
    public sealed record DialogButton(string Label, string HandlerName, Action OnPress, bool Primary = false);

    /// <summary>
    /// A modal dialog in the middle of the window; any button closes it (it takes no touch or key
    /// from then on and fades out), then runs its action.
    /// </summary>
    public static SceneObject Dialog(GameEngine e, StandInLook look, string name, string title, string message, int layer, params DialogButton[] buttons)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        var centre = new Vector2(w / 2f, h / 2f);
        PanelLook panel = look.Dialog;
        var card = new Vector2(w * 0.84f, 0f);
        float titleFont = h * 0.036f;
        float font = h * 0.026f;
        float textWidth = card.X * 0.86f;
        float messageHeight = (Lines(message, font, textWidth) + 0.5f) * font * LineSpacing;
        var button = new Vector2(card.X * 0.7f, h * 0.062f);
        float gap = h * 0.018f;
        float edge = h * 0.032f;
        // From the top: the title's band, the message, the buttons one under another, and the same edge below them.
        float titleBand = titleFont * 2f;
        card.Y = (edge * 0.5f) + titleBand + messageHeight + gap + (buttons.Length * button.Y) + ((buttons.Length - 1) * gap) + edge;
        SceneObject root = ControlKit.ModalPanel(e, name, title, null, new Vector2(w, h), card, panel, layer, titleFont);
        root.GetComponent<PanelTransition>()!.destroyWhenClosed = true;
        e.DontDestroyOnLoad(root);
        float top = centre.Y + (card.Y / 2f) - (edge * 0.5f) - titleBand;
        ControlKit.Label(e, name + " message", root, new Vector2(centre.X, top - (messageHeight / 2f)), new Vector2(textWidth, messageHeight), message, font, panel.Ink, layer);
        float y = top - messageHeight - gap - (button.Y / 2f);
        foreach (DialogButton b in buttons)
        {
            DialogButton pressed = b;
            ControlKit.LookButton(e, name + " " + b.HandlerName, root, new Vector2(centre.X, y), button, b.Label, panel, b.Primary, layer, b.HandlerName, () =>
            {
                root.SetActive(false);
                pressed.OnPress();
            });
            y -= button.Y + gap;
        }
        return root;
    }

    /// <summary>The renderer's line height, in font sizes.</summary>
    private const float LineSpacing = 1.15f;

    /// <summary>About how many lines the words take at this width: the type's letters average a little over half its size.</summary>
    internal static int Lines(string text, float font, float width)
    {
        float perLine = MathF.Max(1f, MathF.Floor(width / (font * 0.55f)));
        int lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            lines += Math.Max(1, (int)MathF.Ceiling(paragraph.Length / perLine));
        }
        return lines;
    }

    /// <summary>A stand-in's button of the dialogs' look, in <paramref name="tint"/>.</summary>
    public static Button ServiceButton(GameEngine e, StandInLook look, string name, SceneObject parent, Vector2 at, Vector2 size, string label, Color tint, int layer, string handlerName, Action handler) =>
        ControlKit.LookButton(e, name, parent, at, size, label, look.Dialog, tint, layer, handlerName, handler);
}
