using Florimble.Raylib.Drawing;

public class SheetLayoutTests
{
    // The white block beside the glyphs made the shipped 1024-wide atlas and font a 1040x1664
    // sheet, the atlas's empty lower half in it: 9.2 MB of pixels, and as much again of texture.
    [Theory]
    // The shipped atlas (pictures down to row 514) and font (627 of its 1024 rows in use).
    [InlineData(1024, 1024, 514, 1024, 1024, 627, 1024, 1184)]
    // No atlas: the glyphs start at the top.
    [InlineData(0, 0, 0, 1024, 1024, 627, 1024, 656)]
    // The built-in font, whose rows in use are not known: all of them.
    [InlineData(1024, 1024, 514, 128, 128, 0, 1024, 672)]
    // An atlas whose lowest picture touches its bottom edge, and glyphs wider than it.
    [InlineData(256, 100, 100, 512, 64, 40, 512, 176)]
    public void The_sheet_is_its_widest_part_wide_and_keeps_parts_apart_on_whole_mipmap_blocks(
        int atlasWidth, int atlasHeight, int lowest, int glyphsWidth, int glyphsHeight, int inUse, int width, int height)
    {
        SheetLayout l = SheetLayout.For(atlasWidth, atlasHeight, lowest, glyphsWidth, glyphsHeight, inUse);

        Assert.Equal((width, height), (l.Width, l.Height));
        Assert.Equal(0, l.Height % 16);
        Assert.Equal(0, l.GlyphsY % 16);
        Assert.Equal(0, l.WhiteY % 8);
        Assert.Equal(0, l.WhiteX % 8);
        // Every picture row is kept, and nothing but the atlas lies above the glyphs.
        Assert.Equal(atlasWidth > 0 ? Math.Min(atlasHeight, l.GlyphsY) : 0, l.AtlasRows);
        Assert.True(atlasWidth == 0 || l.GlyphsY >= lowest + SheetLayout.Gap);
        Assert.Equal(inUse > 0 ? inUse : glyphsHeight, l.GlyphRows);
        Assert.True(l.WhiteY >= l.GlyphsY + l.GlyphRows + SheetLayout.Gap);
        Assert.True(l.WhiteY + SheetLayout.WhiteSize <= l.Height);
    }

    [Fact]
    public async Task Glyphs_widened_into_the_sheet_match_the_librarys_own_conversion_to_rgba()
    {
        // Text in the sheet must look as it did when the library converted the glyph image itself.
        ChildResult run = (await WindowRig.RunCheckAsync("glyph-copy")).AssertExit(0);

        Assert.True(run.StandardOutput.Trim() == "compared 1024", run.Report());
    }
}
