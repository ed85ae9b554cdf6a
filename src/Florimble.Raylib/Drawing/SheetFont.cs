using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// A font whose glyphs live in the picture sheet, so text is drawn from the same texture as the
/// pictures and never breaks the draw batch. Sizes are in the font's base units until scaled.
/// </summary>
internal sealed class SheetFont
{
    /// <summary>Glyphs to rasterise: the library's TrueType loader takes only ASCII unless told more.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private readonly Glyph[] _latin = new Glyph[256];
    private readonly Dictionary<int, Glyph> _other = new();
    private readonly Glyph _fallback;

    /// <summary>Reads the glyph table of a loaded font whose atlas image was placed at (dx, dy) in the sheet.</summary>
    public SheetFont(Font font, int dx, int dy, float extraSpacing)
    {
        BaseSize = Math.Max(1, font.BaseSize);
        int pad = font.GlyphPadding;
        foreach (int cp in Codepoints)
        {
            GlyphInfo info = Rl.GetGlyphInfo(font, cp);
            if (info.Value != cp)
            {
                continue;
            }
            Rectangle r = Rl.GetGlyphAtlasRec(font, cp);
            var glyph = new Glyph(
                new Rectangle(r.X - pad + dx, r.Y - pad + dy, r.Width + (2 * pad), r.Height + (2 * pad)),
                info.OffsetX - pad,
                info.OffsetY - pad,
                (info.AdvanceX == 0 ? r.Width : info.AdvanceX) + extraSpacing,
                true);
            if (cp < _latin.Length)
            {
                _latin[cp] = glyph;
            }
            else
            {
                _other[cp] = glyph;
            }
        }
        _fallback = _latin['?'].Present ? _latin['?'] : _latin[' '];
    }

    public float BaseSize { get; }

    public float Advance(char c) => Find(c).Advance;

    /// <summary>The glyph of a character; a control character is a space, one the font lacks a question mark.</summary>
    public ref readonly Glyph Find(char c)
    {
        if (c < ' ')
        {
            c = ' ';
        }
        if (c < _latin.Length)
        {
            ref readonly Glyph g = ref _latin[c];
            if (g.Present)
            {
                return ref g;
            }
            return ref _fallback;
        }
        ref Glyph other = ref CollectionsMarshal.GetValueRefOrNullRef(_other, c);
        return ref Unsafe.IsNullRef(ref other) ? ref _fallback : ref other;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }
        // Marks and punctuation that game texts use beyond Latin-1.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x266A, 0x25B6, 0x2713, 0x2714, 0x2715, 0x2717]);
        return list.ToArray();
    }

    /// <summary>Where a glyph sits in the sheet and how it stands to the pen, in base units.</summary>
    public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance, bool Present);
}
