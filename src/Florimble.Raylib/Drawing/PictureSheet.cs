using Florimble.Engine.Assets;
using Florimble.Engine.Logging;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>Where a picture is drawn from; a missing one is the sheet's white block, tinted magenta.</summary>
internal readonly record struct Picture(Texture2D Texture, Rectangle Source, bool Missing);

/// <summary>
/// Every picture of the game in one texture: the atlas, the font's glyphs below it and a white
/// block for plain shapes. A change of texture ends the library's draw batch, so sprites, text
/// and rectangles drawn in any order still go out in one batch. Pictures not in the atlas
/// (backgrounds) come from images/NAME.png as textures of their own. All pixels are stored with
/// premultiplied alpha, so filtered and mipmapped edges carry no dark fringes.
/// </summary>
internal sealed class PictureSheet : IDisposable
{
    private const int Gap = 8;
    private const int WhiteSize = 8;

    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, AtlasRect> _atlas;
    private readonly bool _atlasLoaded;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _ownTextures = new();

    public PictureSheet(ResourceLoader resources, Log log, string? fontFile, int fontBaseSize)
    {
        _resources = resources;
        _log = log;
        Image atlas = LoadAtlas(out _atlas);
        _atlasLoaded = Rl.IsImageValid(atlas);
        Font font = LoadFont(fontFile, fontBaseSize, out bool builtIn);
        Image glyphs = Rl.LoadImageFromTexture(font.Texture);
        Rl.ImageFormat(ref glyphs, PixelFormat.UncompressedR8G8B8A8);

        int atlasWidth = _atlasLoaded ? atlas.Width : 0;
        int lowerY = _atlasLoaded ? atlas.Height + Gap : 0;
        int whiteX = glyphs.Width + Gap;
        Image sheet = Rl.GenImageColor(Math.Max(atlasWidth, whiteX + WhiteSize), lowerY + Math.Max(glyphs.Height, WhiteSize), RColor.Blank);
        if (_atlasLoaded)
        {
            Rl.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            Pixels.Copy(atlas, sheet, 0, 0);
        }
        Pixels.Copy(glyphs, sheet, 0, lowerY);
        Pixels.FillWhite(sheet, whiteX, lowerY, WhiteSize, WhiteSize);
        Rl.ImageAlphaPremultiply(ref sheet);

        Texture = Rl.LoadTextureFromImage(sheet);
        Texture2D texture = Texture;
        // Sprites are drawn well below their picture size (bubbles); mipmaps keep them smooth.
        Rl.GenTextureMipmaps(ref texture);
        Texture = texture;
        Rl.SetTextureFilter(Texture, TextureFilter.Trilinear);
        // The centre of the white block, away from its filtered edges.
        White = new Rectangle(whiteX + 2, lowerY + 2, WhiteSize - 4, WhiteSize - 4);
        Rl.SetShapesTexture(Texture, White);
        // The built-in font's glyphs touch without a little spacing of their own.
        Font = new SheetFont(font, 0, lowerY, builtIn ? 1f : 0f);

        Rl.UnloadImage(sheet);
        Rl.UnloadImage(glyphs);
        if (_atlasLoaded)
        {
            Rl.UnloadImage(atlas);
        }
        if (!builtIn)
        {
            Rl.UnloadFont(font);
        }
    }

    public Texture2D Texture { get; }

    /// <summary>A white area of the sheet, the source of plain shapes and missing pictures.</summary>
    public Rectangle White { get; }

    public SheetFont Font { get; }

    /// <summary>The picture of a sprite name, loaded on first use and remembered (a missing one too).</summary>
    public Picture Resolve(string name)
    {
        if (_pictures.TryGetValue(name, out Picture known))
        {
            return known;
        }
        Picture picture = Find(name);
        _pictures[name] = picture;
        return picture;
    }

    private Picture Find(string name)
    {
        if (_atlas.TryGetValue(name, out AtlasRect r))
        {
            return new Picture(Texture, new Rectangle(r.X, r.Y, r.Width, r.Height), false);
        }
        string path = _resources.PathOf(Path.Combine("images", name + ".png"));
        if (File.Exists(path))
        {
            Image image = Rl.LoadImage(path);
            if (Rl.IsImageValid(image))
            {
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Rl.ImageAlphaPremultiply(ref image);
                // Loading binds textures: send what is batched first so it is drawn with its own.
                Rlgl.DrawRenderBatchActive();
                Texture2D texture = Rl.LoadTextureFromImage(image);
                Rl.UnloadImage(image);
                Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
                _ownTextures.Add(texture);
                return new Picture(texture, new Rectangle(0, 0, texture.Width, texture.Height), false);
            }
            Rl.UnloadImage(image);
        }
        // Without an atlas every picture is missing, and its one warning has been given.
        if (_atlasLoaded)
        {
            _log.Warning($"picture '{name}' is neither in the atlas nor at {path}: drawn as a magenta rectangle");
        }
        return new Picture(Texture, White, true);
    }

    private Image LoadAtlas(out Dictionary<string, AtlasRect> rects)
    {
        rects = new Dictionary<string, AtlasRect>(StringComparer.Ordinal);
        string png = _resources.PathOf("atlas.png");
        string index = _resources.PathOf("atlas.txt");
        if (!File.Exists(png) || !File.Exists(index))
        {
            _log.Warning($"pictures: no atlas at {png} with {Path.GetFileName(index)}: pictures are drawn as magenta rectangles");
            return default;
        }
        Image image = Rl.LoadImage(png);
        if (!Rl.IsImageValid(image))
        {
            _log.Warning($"pictures: cannot read the atlas {png}: pictures are drawn as magenta rectangles");
            return default;
        }
        string text;
        try
        {
            text = File.ReadAllText(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"pictures: cannot read {index}: {e.Message}");
            Rl.UnloadImage(image);
            return default;
        }
        var problems = new List<string>();
        rects = AtlasIndex.Parse(text, image.Width, image.Height, problems);
        foreach (string problem in problems)
        {
            _log.Warning($"pictures: {index} {problem}");
        }
        return image;
    }

    private Font LoadFont(string? fontFile, int baseSize, out bool builtIn)
    {
        string? path = fontFile ?? FontFinder.FindSansBold();
        if (path is not null)
        {
            Font font = Rl.LoadFontEx(path, baseSize, SheetFont.Codepoints, SheetFont.Codepoints.Length);
            if (Rl.IsFontValid(font))
            {
                builtIn = false;
                return font;
            }
        }
        _log.Warning(path is null
            ? "text: no TrueType font found through fontconfig (install fonts-dejavu-core): using the built-in font"
            : $"text: cannot load the font {path}: using the built-in font");
        builtIn = true;
        return Rl.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (Texture2D texture in _ownTextures)
        {
            Rl.UnloadTexture(texture);
        }
        _ownTextures.Clear();
        Rl.UnloadTexture(Texture);
    }

    /// <summary>Raw copies between RGBA images of the library.</summary>
    private static class Pixels
    {
        public static unsafe void Copy(Image from, Image to, int x, int y)
        {
            int rowBytes = from.Width * 4;
            byte* src = (byte*)from.Data;
            byte* dst = (byte*)to.Data;
            for (int row = 0; row < from.Height; row++)
            {
                Buffer.MemoryCopy(src + ((long)row * rowBytes), dst + ((((long)(y + row) * to.Width) + x) * 4), rowBytes, rowBytes);
            }
        }

        public static unsafe void FillWhite(Image image, int x, int y, int width, int height)
        {
            byte* dst = (byte*)image.Data;
            for (int row = y; row < y + height; row++)
            {
                new Span<byte>(dst + ((((long)row * image.Width) + x) * 4), width * 4).Fill(255);
            }
        }
    }
}
