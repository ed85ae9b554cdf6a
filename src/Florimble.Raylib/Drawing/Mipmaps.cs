using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Drawing;

/// <summary>
/// Mipmap levels of an RGBA image made on the CPU, each the 2x2 average of the one above, as a
/// graphics card's own mipmap generation does. Under software GL that generation compiles a
/// shader of its own the first time (about 0.15 s) and needs no graphics context here, so the
/// sheet gets its levels while the window is still opening. The levels follow the base level in
/// one buffer, each half the size of the one above (rounded down, at least 1), which is how the
/// library uploads an image with mipmaps.
/// </summary>
internal static unsafe class Mipmaps
{
    /// <summary>The size of every level, the base first, down to 1x1.</summary>
    public static List<(int Width, int Height)> Levels(int width, int height)
    {
        var levels = new List<(int, int)> { (width, height) };
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels.Add((width, height));
        }
        return levels;
    }

    /// <summary>A blank RGBA image with room for all its levels, in memory the library frees.</summary>
    public static Image Allocate(int width, int height)
    {
        List<(int Width, int Height)> levels = Levels(width, height);
        long bytes = levels.Sum(l => (long)l.Width * l.Height * 4);
        void* data = Rl.MemAlloc((uint)bytes);
        new Span<byte>(data, checked((int)bytes)).Clear();
        return new Image { Data = data, Width = width, Height = height, Mipmaps = levels.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Premultiplies the base level's colours by their alpha, then makes every level below it.</summary>
    public static void PremultiplyAndFill(Image image)
    {
        List<(int Width, int Height)> levels = Levels(image.Width, image.Height);
        long total = levels.Sum(l => (long)l.Width * l.Height * 4);
        var all = new Span<byte>(image.Data, checked((int)total));
        Premultiply(all[..(image.Width * image.Height * 4)]);
        int offset = 0;
        for (int i = 1; i < levels.Count; i++)
        {
            (int w, int h) = levels[i - 1];
            int size = w * h * 4;
            Downsample(all.Slice(offset, size), w, h, all.Slice(offset + size, levels[i].Width * levels[i].Height * 4));
            offset += size;
        }
    }

    /// <summary>Each colour times its alpha, truncated, as the library's own premultiply does.</summary>
    public static void Premultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            byte a = rgba[i + 3];
            if (a == 255)
            {
                continue;
            }
            float alpha = a / 255f;
            rgba[i] = (byte)(rgba[i] * alpha);
            rgba[i + 1] = (byte)(rgba[i + 1] * alpha);
            rgba[i + 2] = (byte)(rgba[i + 2] * alpha);
        }
    }

    /// <summary>
    /// The next level of a <paramref name="width"/> x <paramref name="height"/> RGBA level: each
    /// pixel the rounded mean of its 2x2 block; where a side is odd the last column or row joins the
    /// last block (so nothing of the edge is lost), and a side of 1 stays 1.
    /// </summary>
    public static void Downsample(ReadOnlySpan<byte> from, int width, int height, Span<byte> to)
    {
        int w = Math.Max(1, width / 2);
        int h = Math.Max(1, height / 2);
        // Whole 2x2 blocks: every pixel but those of an odd last column or row, and sides of 1.
        int plainColumns = width > 1 ? width % 2 == 1 ? w - 1 : w : 0;
        int plainRows = height > 1 ? height % 2 == 1 ? h - 1 : h : 0;
        int stride = width * 4;
        for (int y = 0; y < plainRows; y++)
        {
            ReadOnlySpan<byte> top = from.Slice(2 * y * stride, stride);
            ReadOnlySpan<byte> bottom = from.Slice(((2 * y) + 1) * stride, stride);
            Span<byte> row = to.Slice(y * w * 4, w * 4);
            for (int i = 0; i < plainColumns * 4; i++)
            {
                int a = ((i >> 2) << 3) + (i & 3);
                row[i] = (byte)((top[a] + top[a + 4] + bottom[a] + bottom[a + 4] + 2) >> 2);
            }
        }
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, height - 1);
            int y1 = Math.Min((2 * y) + 1, height - 1);
            // An odd last row joins the block above it.
            int y2 = y == h - 1 && height % 2 == 1 && height > 1 ? height - 1 : -1;
            for (int x = y < plainRows ? plainColumns : 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1);
                int x1 = Math.Min((2 * x) + 1, width - 1);
                int x2 = x == w - 1 && width % 2 == 1 && width > 1 ? width - 1 : -1;
                int dst = ((y * w) + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    int sum = 0;
                    int count = 0;
                    Add(from, width, x0, x1, x2, y0, c, ref sum, ref count);
                    if (y1 != y0)
                    {
                        Add(from, width, x0, x1, x2, y1, c, ref sum, ref count);
                    }
                    if (y2 >= 0)
                    {
                        Add(from, width, x0, x1, x2, y2, c, ref sum, ref count);
                    }
                    to[dst + c] = (byte)((sum + (count / 2)) / count);
                }
            }
        }
    }

    private static void Add(ReadOnlySpan<byte> from, int width, int x0, int x1, int x2, int y, int c, ref int sum, ref int count)
    {
        int row = y * width;
        sum += from[((row + x0) * 4) + c];
        count++;
        if (x1 != x0)
        {
            sum += from[((row + x1) * 4) + c];
            count++;
        }
        if (x2 >= 0)
        {
            sum += from[((row + x2) * 4) + c];
            count++;
        }
    }
}
