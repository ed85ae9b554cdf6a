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
    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, AtlasRect> _atlas;
    private readonly bool _atlasLoaded;
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _ownTextures = new();

    /// <summary>Makes the sheet's texture from its pixels, made beforehand (perhaps on another thread); logs what went wrong making them.</summary>
    public PictureSheet(ResourceLoader resources, Log log, SheetImage made)
    {
        _resources = resources;
        _log = log;
        foreach ((LogLevel level, string message) in made.Problems)
        {
            log.Write(level, message);
        }
        _atlas = made.Atlas;
        _atlasLoaded = made.AtlasLoaded;
        // The image carries its mipmaps (sprites are drawn well below their picture size: bubbles), which keep them smooth.
        Image pixels = made.TakeImage();
        Texture = Rl.LoadTextureFromImage(pixels);
        Rl.UnloadImage(pixels);
        Rl.SetTextureFilter(Texture, TextureFilter.Trilinear);
        White = made.White;
        Rl.SetShapesTexture(Texture, White);
        Font = made.Glyphs;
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

    public void Dispose()
    {
        foreach (Texture2D texture in _ownTextures)
        {
            Rl.UnloadTexture(texture);
        }
        _ownTextures.Clear();
        Rl.UnloadTexture(Texture);
    }
}
