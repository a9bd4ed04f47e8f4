using Playroom.Engine.Raylib;
using Raylib_cs;

namespace Playroom.Engine.Tests.Text;

public class FontAtlasTests
{
    [Theory]
    [InlineData(2.5f, 2f, 12)]   // the lowest glyph ends in row 5, then 4 rows of padding: 9 rows, kept as 12
    [InlineData(0f, 1f, 8)]      // a glyph at the top: its row and the padding
    [InlineData(6f, 6f, 16)]     // down to the atlas's last row
    [InlineData(10f, 5f, 16)]    // never more rows than the atlas has
    public void The_atlas_is_cut_below_its_lowest_glyph_and_its_padding(float lowestY, float lowestHeight, int rows)
    {
        Rectangle[] glyphs = { new(0, 0, 3, 2), new(4, lowestY, 2, lowestHeight), new(6, 1, 2, 3) };
        Assert.Equal(rows, TextRenderer.RowsUsed(glyphs, padding: 4, height: 16));
    }

    [Fact]
    public void The_atlas_keeps_each_pixels_coverage_and_drops_its_white()
    {
        byte[] grayAlpha = { 255, 0, 255, 17, 255, 128, 255, 255 };
        var coverage = new byte[4];
        TextRenderer.CoverageOf(grayAlpha, coverage);
        Assert.Equal(new byte[] { 0, 17, 128, 255 }, coverage);
    }
}
