using Corvana.Desktop.Rendering;
using Raylib_cs;

namespace Corvana.Desktop.Tests.Rendering;

public class FontAtlasTrimTests
{
    // the lowest glyph's bottom edge, the atlas height, the height kept
    [Theory]
    [InlineData(500f, 1024, 512)] // bottom 500 plus the clear rows: the next whole step
    [InlineData(508f, 1024, 512)] // exactly fills the step with its clear rows
    [InlineData(508.5f, 1024, 576)] // a part pixel over rounds up a step
    [InlineData(1000f, 1024, 1024)] // nothing to gain: the atlas stays
    [InlineData(1024f, 1024, 1024)]
    [InlineData(40f, 1024, 64)] // never below one step
    [InlineData(100f, 96, 96)] // an atlas smaller than the step is never grown
    public void TheAtlasKeepsWholeStepsDownToItsLowestGlyph(float bottom, int height, int kept)
    {
        Rectangle[] glyphs = [new(0, 0, 30, 40), new(40, bottom - 40, 30, 40), new(80, 0, 30, 40)];
        Assert.Equal(kept, FontAtlasTrim.NeededHeight(glyphs, height));
    }

    [Fact]
    public void AFontWithNoGlyphsKeepsItsAtlas() => Assert.Equal(64, FontAtlasTrim.NeededHeight([], 64));
}
