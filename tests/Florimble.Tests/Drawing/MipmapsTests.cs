/*
 * Checks the pixel arithmetic of Mipmaps on tables small enough to work out by hand. Levels gives
 * the sizes, Downsample fills a buffer that the caller has sized from them, and Premultiply
 * changes its array in place. Pixels are four bytes each, with alpha last.
 */
using Florimble.Raylib.Drawing;

public class MipmapsTests
{
    /// <summary>
    /// A side that has reached 1 stays there while the other goes on halving: 5x2 gives 2x1, then
    /// 1x1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "1x1")]
    [InlineData(4, 4, "4x4 2x2 1x1")]
    [InlineData(5, 2, "5x2 2x1 1x1")]
    [InlineData(1040, 2056, "1040x2056 520x1028 260x514 130x257 65x128 32x64 16x32 8x16 4x8 2x4 1x2 1x1")]
    public void Each_level_halves_the_one_above_rounding_down_to_1x1_as_the_library_uploads_them(int width, int height, string levels) =>
        Assert.Equal(levels, string.Join(' ', Mipmaps.Levels(width, height).Select(l => $"{l.Width}x{l.Height}")));

    // One channel per pixel in the tables (the other three zero), so a block's mean is easy to read.
    [Theory]
    [InlineData(2, 2, new[] { 10, 20, 30, 41 }, new[] { 25 })] // (101 + 2) / 4, rounded
    [InlineData(4, 2, new[] { 0, 0, 255, 255, 0, 0, 255, 255 }, new[] { 0, 255 })]
    [InlineData(3, 1, new[] { 0, 30, 90 }, new[] { 40 })] // an odd last column joins the block beside it
    [InlineData(1, 3, new[] { 0, 30, 90 }, new[] { 40 })] // and an odd last row the block above it
    [InlineData(3, 3, new[] { 9, 9, 0, 9, 9, 0, 0, 0, 0 }, new[] { 4 })] // 36 / 9
    [InlineData(5, 2, new[] { 8, 8, 0, 0, 3, 8, 8, 0, 0, 3 }, new[] { 8, 1 })] // (0 + 0 + 3 + 0 + 0 + 3) / 6
    public void A_level_is_the_mean_of_each_block_of_the_level_above_and_keeps_its_edges(int width, int height, int[] level, int[] expected)
    {
        byte[] from = level.SelectMany(v => new[] { (byte)v, (byte)0, (byte)0, (byte)0 }).ToArray();
        (int w, int h) = Mipmaps.Levels(width, height)[1];
        // Level 0 is the picture itself, so index 1 is the one to fill: 3x1 gives 1x1, or 4 bytes.
        byte[] to = new byte[w * h * 4];

        Mipmaps.Downsample(from, width, height, to);

        Assert.Equal(expected, to.Where((_, i) => i % 4 == 0).Select(v => (int)v).ToArray());
        // A value that strayed from the first channel into another would show here.
        Assert.All(to.Where((_, i) => i % 4 != 0), v => Assert.Equal(0, v));
    }

    [Fact]
    public void Premultiplying_scales_colour_by_alpha_and_leaves_opaque_and_clear_pixels_alone()
    {
        // One colour at three alphas. At 128 the channels become 200 * 128 / 255 = 100.4, 50.2 and
        // 25.1, stored as 100, 50 and 25.
        byte[] pixels = [200, 100, 50, 255, 200, 100, 50, 128, 200, 100, 50, 0];

        Mipmaps.Premultiply(pixels);

        Assert.Equal(new byte[] { 200, 100, 50, 255, 100, 50, 25, 128, 0, 0, 0, 0 }, pixels);
    }
}
