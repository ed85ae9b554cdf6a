namespace Florimble.Raylib.Drawing;

/// <summary>
/// Where the picture sheet's parts go: the atlas down to a little below its lowest picture, the
/// glyph rows in use below it, and the white block under the glyphs at the left edge, so that the
/// sheet is no wider than its widest part. Its height is whole blocks of 16, so that each of the
/// first mipmap levels is exactly half the one above and samples line up; the glyphs start on
/// such a block and the white block on one of 8, so that neither shares a mipmap texel of the
/// first levels with anything else.
/// </summary>
internal readonly record struct SheetLayout(int Width, int Height, int AtlasRows, int GlyphsY, int GlyphRows, int WhiteX, int WhiteY)
{
    /// <summary>Transparent rows kept between parts, so that filtering never reaches a neighbour.</summary>
    public const int Gap = 8;

    public const int WhiteSize = 8;

    /// <param name="atlasWidth">0 without an atlas.</param>
    /// <param name="lowestPicture">The atlas row below its lowest picture.</param>
    /// <param name="glyphRowsInUse">The glyph image's rows that hold glyphs; 0 when unknown (all of them).</param>
    public static SheetLayout For(int atlasWidth, int atlasHeight, int lowestPicture, int glyphsWidth, int glyphsHeight, int glyphRowsInUse)
    {
        int glyphsY = atlasWidth > 0 ? RoundUp(lowestPicture + Gap, 16) : 0;
        int glyphRows = glyphRowsInUse > 0 ? Math.Min(glyphRowsInUse, glyphsHeight) : glyphsHeight;
        int whiteY = RoundUp(glyphsY + glyphRows + Gap, 8);
        return new SheetLayout(
            Math.Max(Math.Max(atlasWidth, glyphsWidth), WhiteSize),
            RoundUp(whiteY + WhiteSize, 16),
            atlasWidth > 0 ? Math.Min(atlasHeight, glyphsY) : 0,
            glyphsY,
            glyphRows,
            0,
            whiteY);
    }

    private static int RoundUp(int value, int block) => (value + block - 1) / block * block;
}
