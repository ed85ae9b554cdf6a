namespace Florimble.Raylib.Drawing;

/// <summary>
/// The lines of one text control: split at line breaks and wrapped at spaces to the control's
/// width. Kept per control and rebuilt only when its text, size or width changes.
/// </summary>
internal sealed class TextLayout
{
    private string? _text;
    private float _fontSize;
    private float _wrapWidth;

    public List<Line> Lines { get; } = new(2);

    public bool IsFor(string text, float fontSize, float wrapWidth) =>
        string.Equals(text, _text, StringComparison.Ordinal) && fontSize == _fontSize && wrapWidth == _wrapWidth;

    /// <summary>Lays out <paramref name="text"/> with <paramref name="advance"/> in base units; a <paramref name="wrapWidth"/> of 0 or less never wraps.</summary>
    public void Build(Func<char, float> advance, string text, float fontSize, float wrapWidth, float baseSize)
    {
        _text = text;
        _fontSize = fontSize;
        _wrapWidth = wrapWidth;
        Lines.Clear();
        float scale = fontSize / baseSize;
        int paragraph = 0;
        while (paragraph <= text.Length)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0)
            {
                end = text.Length;
            }
            int stop = end > paragraph && text[end - 1] == '\r' ? end - 1 : end;
            Wrap(advance, text, paragraph, stop, scale, wrapWidth);
            paragraph = end + 1;
        }
    }

    private void Wrap(Func<char, float> advance, string text, int start, int end, float scale, float wrapWidth)
    {
        int lineStart = start;
        int lastSpace = -1;
        float width = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            float step = advance(c) * scale;
            if (c == ' ')
            {
                lastSpace = i;
            }
            else if (wrapWidth > 0f && width + step > wrapWidth && lastSpace > lineStart)
            {
                // Lines break at spaces only: a word wider than the control stays whole and overflows.
                Emit(advance, text, lineStart, lastSpace, scale);
                lineStart = lastSpace + 1;
                lastSpace = -1;
                width = Measure(advance, text, lineStart, i, scale);
            }
            width += step;
        }
        Emit(advance, text, lineStart, end, scale);
    }

    private void Emit(Func<char, float> advance, string text, int start, int end, float scale)
    {
        while (end > start && text[end - 1] == ' ')
        {
            end--;
        }
        Lines.Add(new Line(start, end - start, Measure(advance, text, start, end, scale)));
    }

    private static float Measure(Func<char, float> advance, string text, int start, int end, float scale)
    {
        float width = 0f;
        for (int i = start; i < end; i++)
        {
            width += advance(text[i]);
        }
        return width * scale;
    }

    public readonly record struct Line(int Start, int Length, float Width);
}
