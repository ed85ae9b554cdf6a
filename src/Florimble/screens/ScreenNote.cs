using System.Numerics;
using System.Text;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Services;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.UI;
using Florimble.Services;

namespace Florimble.Screens;

/// <summary>
/// What the screens tell the player of sharing and links: a short note when the message was
/// copied, placed where it covers no button; when it was not, or an address could not be opened,
/// a note that stays until its button is pressed and shows the text or the address, so the player
/// can copy it by hand.
/// </summary>
public static class ScreenNote
{
    public const string CloseHandler = "CloseNote";

    public const float ToastSeconds = 2.5f;

    private const int Layer = ServiceUi.DialogLayer;

    // An average glyph of the game's font is a little over half its size; a line of text is kept to this many per font size.
    private const float GlyphWidth = 0.6f;

    /// <summary>Tells the player what became of the share message.</summary>
    public static SceneObject Share(GameEngine e, CopyResult result, string message) => result switch
    {
        CopyResult.Copied => Toast(e, PlatformLinks.ShareNote),
        CopyResult.NoTool => Dialog(e, "Share the game", PlatformLinks.NoClipboardNote, message),
        _ => Dialog(e, "Share the game", PlatformLinks.CopyFailedNote, message),
    };

    /// <summary>Shows an address that could not be opened; an opened or refused one needs no word.</summary>
    public static void Link(GameEngine e, LinkResult result, string address)
    {
        if (result == LinkResult.Failed)
        {
            Dialog(e, "Open in a browser", PlatformLinks.LinkNote, address);
        }
    }

    /// <summary>The answer to an opening for a screen: it may come frames later, when a note for a screen that has gone would land on another scene.</summary>
    public static Action<LinkResult, string> LinkNoteFor(Component screen) => (result, address) =>
    {
        if (!screen.IsDestroyed)
        {
            Link(screen.Engine, result, address);
        }
    };

    /// <summary>A one-line note for a moment, where it covers no button.</summary>
    public static SceneObject Toast(GameEngine e, string text)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        var size = new Vector2(w * 0.86f, h * 0.05f);
        Vector2 at = ClearOfButtons(e, size);
        SceneObject o = ControlKit.Node(e, "Screen note", null, at);
        UiKit.Panel(e, "Screen note back", o, at, size, UiKit.Shade with { A = 0.9f }, Layer, null).raycastTarget = false;
        // One line on every shape: the font shrinks to the note's width on a narrow screen.
        float font = MathF.Min(h * 0.026f, size.X * 0.94f / (text.Length * GlyphWidth));
        ControlKit.Label(e, "Screen note text", o, at, size * 0.96f, text, font, UiKit.Ink, Layer);
        e.Destroy(o, ToastSeconds);
        return o;
    }

    /// <summary>A note that stays until its button is pressed: what happened, then the text to copy by hand.</summary>
    public static SceneObject Dialog(GameEngine e, string title, string sentence, string text)
    {
        int w = e.Input.ScreenWidth;
        int h = e.Input.ScreenHeight;
        // Low enough that the panel's title fits a narrow screen's width.
        var size = new Vector2(w * 0.9f, MathF.Min(h * 0.52f, w * 1.05f));
        var centre = new Vector2(w / 2f, h / 2f);
        SceneObject panel = UiKit.ModalPanel(e, "Screen note", title, null, w, h, size, Layer);
        var body = new Vector2(size.X * 0.9f, size.Y * 0.5f);
        float font = MathF.Min(h * 0.026f, size.X / 22f);
        ControlKit.Label(e, "Screen note sentence", panel, centre + new Vector2(0f, size.Y * 0.26f), new Vector2(body.X, size.Y * 0.12f), sentence, font, UiKit.DarkInk, Layer);
        Text shown = ControlKit.Label(e, "Screen note text", panel, centre + new Vector2(0f, -size.Y * 0.04f), body, Breakable(text, (int)(body.X / (font * GlyphWidth))), font, UiKit.DarkInk, Layer);
        shown.alignment = TextAlignment.Left;
        UiKit.TextButton(e, "Screen note close", panel, centre + new Vector2(0f, -size.Y * 0.38f), new Vector2(size.X * 0.5f, h * 0.06f), "OK", UiKit.Good, Layer, CloseHandler, () => e.Destroy(panel));
        return panel;
    }

    /// <summary>
    /// The centre of a note of <paramref name="size"/>, across the middle of the screen, as low as it
    /// can sit without covering a button that is on screen; where every height would cover one, the least covered.
    /// </summary>
    public static Vector2 ClearOfButtons(GameEngine e, Vector2 size)
    {
        float w = e.Input.ScreenWidth;
        float h = e.Input.ScreenHeight;
        float margin = h * 0.01f;
        var shown = new List<(float Left, float Bottom, float Right, float Top)>();
        foreach (Button b in e.FindObjectsOfType<Button>())
        {
            if (b.clipPlace == ClipPlace.InView && !b.SceneObject.IsDestroying)
            {
                Vector2 c = b.Centre;
                Vector2 half = b.size * 0.5f;
                shown.Add((c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y));
            }
        }
        float left = (w - size.X) / 2f;
        float right = left + size.X;
        float bestY = margin + (size.Y / 2f);
        float bestCover = float.MaxValue;
        for (float y = margin + (size.Y / 2f); y <= h - margin - (size.Y / 2f); y += 2f)
        {
            float bottom = y - (size.Y / 2f) - margin;
            float top = y + (size.Y / 2f) + margin;
            float cover = 0f;
            foreach ((float l, float b, float r, float t) in shown)
            {
                float dx = MathF.Min(right, r) - MathF.Max(left, l);
                float dy = MathF.Min(top, t) - MathF.Max(bottom, b);
                if (dx > 0f && dy > 0f)
                {
                    cover += dx * dy;
                }
            }
            if (cover < bestCover)
            {
                bestCover = cover;
                bestY = y;
                if (cover == 0f)
                {
                    break;
                }
            }
        }
        return new Vector2(w / 2f, bestY);
    }

    /// <summary>
    /// The text with its words longer than <paramref name="lineChars"/> (an address) broken after a
    /// '/' or before a '?' or '&amp;' where they can be, else where they must: lines break only at spaces and
    /// line ends, and an address that runs off the note cannot be read, let alone copied.
    /// </summary>
    public static string Breakable(string text, int lineChars)
    {
        lineChars = Math.Max(8, lineChars);
        var sb = new StringBuilder(text.Length + 8);
        foreach (string line in text.Split('\n'))
        {
            if (sb.Length > 0)
            {
                sb.Append('\n');
            }
            string[] words = line.Split(' ');
            for (int i = 0; i < words.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(' ');
                }
                string word = words[i];
                while (word.Length > lineChars)
                {
                    int cut = BreakPoint(word, lineChars);
                    sb.Append(word, 0, cut).Append('\n');
                    word = word[cut..];
                }
                sb.Append(word);
            }
        }
        return sb.ToString();
    }

    private static int BreakPoint(string word, int lineChars)
    {
        for (int i = lineChars; i > lineChars / 3; i--)
        {
            if (word[i - 1] == '/' || word[i] is '?' or '&')
            {
                return i;
            }
        }
        return lineChars;
    }
}
