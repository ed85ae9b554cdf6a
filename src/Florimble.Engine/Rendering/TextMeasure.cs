using System.Buffers.Binary;

namespace Florimble.Engine.Rendering;

/// <summary>
/// How wide a text comes out in a TrueType font, read from the font file alone (its character map
/// and advance widths), so a layout can be checked with no window. Sizes follow the window's text:
/// a font size is the height from the font's ascender to its descender, and each advance is cut to
/// a whole pixel at the base size the glyphs are made at, then scaled to the size drawn.
/// </summary>
public sealed class TextMeasure
{
    private readonly Dictionary<int, ushort> _glyphOfChar;
    private readonly ushort[] _advance;
    private readonly float _pixelHeightUnits;
    private readonly int _baseSize;

    private TextMeasure(Dictionary<int, ushort> glyphOfChar, ushort[] advance, float pixelHeightUnits, int baseSize)
    {
        _glyphOfChar = glyphOfChar;
        _advance = advance;
        _pixelHeightUnits = pixelHeightUnits;
        _baseSize = baseSize;
    }

    /// <summary>The size in pixels the advances are cut to whole pixels at.</summary>
    public int BaseSize => _baseSize;

    /// <summary>The font at <paramref name="path"/>, measured as glyphs made at <paramref name="baseSize"/> pixels; null when it is no TrueType font this can read.</summary>
    public static TextMeasure? Load(string path, int baseSize = 64)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        try
        {
            return Parse(data, baseSize);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // A table that points past the file's end: not a font to measure by.
            return null;
        }
    }

    /// <summary>The advance of one character at the base size, in whole pixels.</summary>
    public float Advance(char c) => (int)(AdvanceUnits(c) * (_baseSize / _pixelHeightUnits));

    /// <summary>The width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in pixels.</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float total = 0f;
        foreach (char c in text)
        {
            total += Advance(c);
        }
        return total * fontSize / _baseSize;
    }

    private int AdvanceUnits(char c)
    {
        // Control characters draw as spaces, and a character the font lacks as a question mark.
        if (c < ' ')
        {
            c = ' ';
        }
        if (!_glyphOfChar.TryGetValue(c, out ushort glyph) && !_glyphOfChar.TryGetValue('?', out glyph))
        {
            return 0;
        }
        return _advance[Math.Min(glyph, _advance.Length - 1)];
    }

    private static TextMeasure? Parse(byte[] data, int baseSize)
    {
        ReadOnlySpan<byte> d = data;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            ReadOnlySpan<byte> entry = d.Slice(12 + (16 * i), 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            switch (System.Text.Encoding.ASCII.GetString(entry[..4]))
            {
                case "hhea":
                    hhea = offset;
                    break;
                case "hmtx":
                    hmtx = offset;
                    break;
                case "cmap":
                    cmap = offset;
                    break;
            }
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0)
        {
            return null;
        }
        int ascender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        int descender = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
        if (metrics == 0 || ascender - descender <= 0)
        {
            return null;
        }
        // Glyphs past the last full metric share its advance.
        var advance = new ushort[metrics];
        for (int g = 0; g < metrics; g++)
        {
            advance[g] = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + (4 * g))..]);
        }
        Dictionary<int, ushort>? map = ReadCharacterMap(d, cmap);
        return map is null ? null : new TextMeasure(map, advance, ascender - descender, baseSize);
    }

    /// <summary>The Unicode BMP subtable (format 4) of the character map: each character's glyph.</summary>
    private static Dictionary<int, ushort>? ReadCharacterMap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> record = d.Slice(cmap + 4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            bool unicode = platform == 0 || (platform == 3 && encoding == 1);
            if (unicode && BinaryPrimitives.ReadUInt16BigEndian(d[offset..]) == 4)
            {
                return ReadFormat4(d, offset);
            }
        }
        return null;
    }

    private static Dictionary<int, ushort> ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]) / 2;
        int ends = at + 14;
        int starts = ends + (2 * segments) + 2;
        int deltas = starts + (2 * segments);
        int ranges = deltas + (2 * segments);
        var map = new Dictionary<int, ushort>();
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + (2 * s))..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + (2 * s))..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + (2 * s))..]);
            int rangeAt = ranges + (2 * s);
            int range = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
            // Only the characters a text of the game can hold: the Basic Multilingual Plane's first part is plenty.
            for (int c = start; c <= Math.Min(end, 0x2FFF); c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int glyphAt = rangeAt + range + (2 * (c - start));
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(d[glyphAt..]);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    map[c] = (ushort)glyph;
                }
            }
        }
        return map;
    }
}
