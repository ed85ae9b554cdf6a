using Florimble.Engine.Hosting;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>
/// Saves the game's last drawn frame, at the game's own size, as a PNG at the path as given.
/// The library's own screenshot call would take the window and drop the path's folders.
/// </summary>
internal sealed class FrameScreenshots : IScreenshotTaker
{
    private readonly Func<RenderTexture2D> _frame;
    private readonly int _width;
    private readonly int _height;

    /// <param name="width">The game's width: a frame drawn larger for a large window is saved at the game's size, so scripts compare alike.</param>
    public FrameScreenshots(Func<RenderTexture2D> frame, int width, int height)
    {
        _frame = frame;
        _width = width;
        _height = height;
    }

    public string? SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "no file name given";
        }
        byte[] png;
        Image image = Rl.LoadImageFromTexture(_frame().Texture);
        try
        {
            if (!Rl.IsImageValid(image))
            {
                return "the frame could not be read back";
            }
            // Render textures are stored bottom row first.
            Rl.ImageFlipVertical(ref image);
            if (image.Width != _width || image.Height != _height)
            {
                Rl.ImageResize(ref image, _width, _height);
            }
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            png = Encode(image);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
        if (png.Length == 0)
        {
            return "the frame could not be encoded as PNG";
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(path, png);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot write {path}: {e.Message}";
        }
    }

    private static unsafe byte[] Encode(Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = Rl.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (data is null)
        {
            return [];
        }
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Rl.MemFree(data);
        }
    }
}
