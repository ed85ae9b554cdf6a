using Florimble.Engine.Logging;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// The picture sheet's pixels before they reach the graphics card: the atlas, the font's glyphs
/// below it and a white block, premultiplied, with every mipmap level. It touches no graphics
/// context (no texture is made, the font is rasterised into an image of its own), so it can be
/// made on another thread while the window opens. What goes wrong is kept in
/// <see cref="Problems"/> for the window's log, which belongs to the thread that runs the game.
/// </summary>
internal sealed unsafe class SheetImage : IDisposable
{
    private Image _image;
    private Font _font;
    private int _glyphRows;
    private bool _builtInFont;

    private SheetImage()
    {
    }

    /// <summary>The whole sheet, its mipmap levels after it; null once handed over to a texture.</summary>
    public Image Image => _image;

    public Dictionary<string, AtlasRect> Atlas { get; private set; } = new(StringComparer.Ordinal);

    public bool AtlasLoaded { get; private set; }

    /// <summary>The glyphs' places in the sheet, read from the font here rather than on the window's thread (6 ms of it).</summary>
    public SheetFont Glyphs { get; private set; } = null!;

    public Rectangle White { get; private set; }

    public List<(LogLevel Level, string Message)> Problems { get; } = new();

    /// <summary>
    /// Reads the atlas from <paramref name="assetFolder"/> and the font (fontconfig's bold
    /// sans-serif when <paramref name="fontFile"/> is null). Without a TrueType font it needs the
    /// library's built-in font, which exists only once the window is open: with
    /// <paramref name="windowOpen"/> false it then gives null, and is to be asked again once it is.
    /// </summary>
    public static SheetImage? Make(string assetFolder, string? fontFile, int fontBaseSize, bool windowOpen)
    {
        var made = new SheetImage();
        if (!made.Build(assetFolder, fontFile, fontBaseSize, windowOpen))
        {
            made.Dispose();
            return null;
        }
        return made;
    }

    private bool Build(string assetFolder, string? fontFile, int fontBaseSize, bool windowOpen)
    {
        // The font's glyphs are rasterised on a thread of their own while the atlas is read.
        Task<(string? Path, Image Glyphs)> font = Task.Run(() =>
        {
            string? path = fontFile ?? FontFinder.FindSansBold();
            return (path, path is null ? default : Rasterise(path, fontBaseSize));
        });
        Image atlas = LoadAtlas(assetFolder);
        AtlasLoaded = Rl.IsImageValid(atlas);
        (string? fontPath, Image glyphs) = font.Result;
        if (!Rl.IsImageValid(glyphs))
        {
            if (!windowOpen)
            {
                if (AtlasLoaded)
                {
                    Rl.UnloadImage(atlas);
                }
                return false;
            }
            Problems.Add((LogLevel.Warning, fontPath is null
                ? "text: no TrueType font found through fontconfig (install fonts-dejavu-core): using the built-in font"
                : $"text: cannot load the font {fontPath}: using the built-in font"));
            _builtInFont = true;
            _font = Rl.GetFontDefault();
            glyphs = Rl.LoadImageFromTexture(_font.Texture);
        }
        bool grayAlpha = glyphs.Format == PixelFormat.UncompressedGrayAlpha;
        if (!grayAlpha)
        {
            Rl.ImageFormat(ref glyphs, PixelFormat.UncompressedR8G8B8A8);
        }

        int lowest = Atlas.Values.Select(r => r.Y + r.Height).DefaultIfEmpty(0).Max();
        SheetLayout layout = SheetLayout.For(AtlasLoaded ? atlas.Width : 0, AtlasLoaded ? atlas.Height : 0, lowest, glyphs.Width, glyphs.Height, _glyphRows);
        Image sheet = Mipmaps.Allocate(layout.Width, layout.Height);
        if (AtlasLoaded)
        {
            Rl.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Pixels.Copy(atlas, layout.AtlasRows, sheet, 0, 0);
            Rl.UnloadImage(atlas);
        }
        if (grayAlpha)
        {
            // The font's glyphs come as gray and alpha: widened straight into the sheet, not through the library's float conversion of the whole image.
            Pixels.CopyGrayAlpha(glyphs, layout.GlyphRows, sheet, 0, layout.GlyphsY);
        }
        else
        {
            Pixels.Copy(glyphs, layout.GlyphRows, sheet, 0, layout.GlyphsY);
        }
        Rl.UnloadImage(glyphs);
        Pixels.FillWhite(sheet, layout.WhiteX, layout.WhiteY, SheetLayout.WhiteSize, SheetLayout.WhiteSize);
        Mipmaps.PremultiplyAndFill(sheet);
        _image = sheet;
        // The centre of the white block, away from its filtered edges.
        White = new Rectangle(layout.WhiteX + 2, layout.WhiteY + 2, SheetLayout.WhiteSize - 4, SheetLayout.WhiteSize - 4);
        // The built-in font's glyphs touch without a little spacing of their own.
        Glyphs = new SheetFont(_font, 0, layout.GlyphsY, _builtInFont ? 1f : 0f);
        return true;
    }

    /// <summary>Gives up the pixels (the texture now holds them); the glyph table stays.</summary>
    public Image TakeImage()
    {
        Image image = _image;
        _image = default;
        return image;
    }

    private Image LoadAtlas(string assetFolder)
    {
        string png = Path.Combine(assetFolder, "atlas.png");
        string index = Path.Combine(assetFolder, "atlas.txt");
        if (!File.Exists(png) || !File.Exists(index))
        {
            Problems.Add((LogLevel.Warning, $"pictures: no atlas at {png} with {Path.GetFileName(index)}: pictures are drawn as magenta rectangles"));
            return default;
        }
        Image image = Rl.LoadImage(png);
        if (!Rl.IsImageValid(image))
        {
            Problems.Add((LogLevel.Warning, $"pictures: cannot read the atlas {png}: pictures are drawn as magenta rectangles"));
            return default;
        }
        string text;
        try
        {
            text = File.ReadAllText(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problems.Add((LogLevel.Warning, $"pictures: cannot read {index}: {e.Message}"));
            Rl.UnloadImage(image);
            return default;
        }
        var problems = new List<string>();
        Atlas = AtlasIndex.Parse(text, image.Width, image.Height, problems);
        foreach (string problem in problems)
        {
            Problems.Add((LogLevel.Warning, $"pictures: {index} {problem}"));
        }
        return image;
    }

    /// <summary>
    /// Rasterises the font's glyphs into an image as the library's font loader does, but without
    /// the texture it would make (and the sheet would read back): the sheet is the texture.
    /// </summary>
    private Image Rasterise(string path, int baseSize)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        int[] codepoints = SheetFont.Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        {
            fixed (int* cps = codepoints)
            {
                glyphs = Rl.LoadFontData(file, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
            }
        }
        if (glyphs is null)
        {
            return default;
        }
        const int padding = 4;
        Rectangle* recs = null;
        Image atlas = Rl.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, padding, 0);
        if (!Rl.IsImageValid(atlas))
        {
            Rl.UnloadFontData(glyphs, codepoints.Length);
            Rl.MemFree(recs);
            return default;
        }
        // The atlas is a power-of-two square; the glyphs fill its rows from the top.
        for (int i = 0; i < codepoints.Length; i++)
        {
            _glyphRows = Math.Max(_glyphRows, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + padding);
        }
        _font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = padding,
            Recs = recs,
            Glyphs = glyphs,
        };
        return atlas;
    }

    public void Dispose()
    {
        if (_image.Data is not null)
        {
            Rl.UnloadImage(_image);
            _image = default;
        }
        if (!_builtInFont && _font.Glyphs is not null)
        {
            Rl.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Rl.MemFree(_font.Recs);
        }
        _font = default;
    }

    /// <summary>Raw copies into RGBA images of the library.</summary>
    internal static class Pixels
    {
        /// <summary>The first <paramref name="rows"/> rows of an RGBA image into another at (x, y).</summary>
        public static void Copy(Image from, int rows, Image to, int x, int y)
        {
            int rowBytes = from.Width * 4;
            byte* src = (byte*)from.Data;
            byte* dst = (byte*)to.Data;
            for (int row = 0; row < rows; row++)
            {
                Buffer.MemoryCopy(src + ((long)row * rowBytes), dst + ((((long)(y + row) * to.Width) + x) * 4), rowBytes, rowBytes);
            }
        }

        /// <summary>The first <paramref name="rows"/> rows of a gray-and-alpha image into an RGBA one at (x, y), gray into red, green and blue.</summary>
        public static void CopyGrayAlpha(Image from, int rows, Image to, int x, int y)
        {
            byte* src = (byte*)from.Data;
            byte* dst = (byte*)to.Data;
            for (int row = 0; row < rows; row++)
            {
                byte* s = src + ((long)row * from.Width * 2);
                byte* d = dst + ((((long)(y + row) * to.Width) + x) * 4);
                for (int i = 0; i < from.Width; i++)
                {
                    byte gray = s[2 * i];
                    d[4 * i] = gray;
                    d[(4 * i) + 1] = gray;
                    d[(4 * i) + 2] = gray;
                    d[(4 * i) + 3] = s[(2 * i) + 1];
                }
            }
        }

        public static void FillWhite(Image image, int x, int y, int width, int height)
        {
            byte* dst = (byte*)image.Data;
            for (int row = y; row < y + height; row++)
            {
                new Span<byte>(dst + ((((long)row * image.Width) + x) * 4), width * 4).Fill(255);
            }
        }
    }
}
