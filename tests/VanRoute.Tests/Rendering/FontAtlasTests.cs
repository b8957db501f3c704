using Raylib_cs;
using VanRoute.Rendering;

namespace VanRoute.Tests.Rendering;

public class FontAtlasTests
{
    [Theory]
    [InlineData(700f, 1024, 720)]    // the lowest glyph ends at row 700: its padding and a few rows more, in steps of 16
    [InlineData(487.5f, 1024, 496)]  // a glyph ending part-way through a row keeps that row
    [InlineData(1020f, 1024, 1024)]  // a full atlas is never made taller than it was
    public void An_atlas_keeps_the_rows_down_to_its_lowest_glyph(float lowestBottom, int atlasHeight, int expected)
    {
        Rectangle[] recs = [new(0, 0, 30, 40), new(40, lowestBottom - 50, 30, 50), new(80, 10, 30, 40)];

        Assert.Equal(expected, UiFonts.UsedRows(recs, atlasHeight));
    }
}
