/*
 * Pins the arithmetic for reduced copies of square RGBA pictures: which side to keep for a drawn
 * size, how large a transform draws a rectangle, the halving in place, and whether a kept copy
 * still serves a draw. The cases share no state. Halving is checked against hand-worked averages
 * and against a plain reference loop over noise.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Tests.Rendering;

public class PictureLevelTests
{
    /// <summary>
    /// A level's side is an inclusive limit: 128 serves a draw of 128, but 128.5 needs 256. A draw
    /// of 0 still keeps MinSide, and NaN or infinity keeps the full side.
    /// </summary>
    [Theory]
    [InlineData(512, 94f, 128)]
    [InlineData(512, 128f, 128)]
    [InlineData(512, 128.5f, 256)]
    [InlineData(512, 460f, 512)]
    [InlineData(512, 900f, 512)]
    [InlineData(256, 3f, PictureLevel.MinSide)]
    [InlineData(256, 0f, PictureLevel.MinSide)]
    [InlineData(32, 5f, 32)]
    [InlineData(512, float.NaN, 512)]
    [InlineData(512, float.PositiveInfinity, 512)]
    public void KeepsTheSmallestLevelNoSmallerThanTheDraw(int side, float drawn, int kept) =>
        Assert.Equal(kept, PictureLevel.SideFor(side, drawn));

    [Fact]
    public void DrawnSizeIsTheLargerSideUnderScaleAndTurn()
    {
        // The scale applies first and the quarter turn second: 40×100 becomes 80×50, then 50×80,
        // so 80 is the larger side. The translation must not count.
        var m = Matrix3x2.CreateScale(2, 0.5f) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(30, 40);
        Assert.Equal(80f, PictureLevel.Drawn(m, new RectF(0, 0, 40, 100)), 3);
        Assert.Equal(60f, PictureLevel.Drawn(m, new RectF(0, 0, 30, 100)), 3);
    }

    [Fact]
    public void HalvingAveragesEachBlockOfFourWithRounding()
    {
        // 4×4 with one channel that varies; the others are constant so the layout of the result is checked too
        byte[] values = [0, 1, 10, 20, 2, 2, 30, 41, 255, 255, 7, 7, 255, 254, 7, 8];
        var rgba = new byte[16 * 4];
        for (var i = 0; i < 16; i++)
            (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (values[i], 9, 200, 255);
        PictureLevel.Halve(rgba, 4);
        // (0+1+2+2+2)/4, (10+20+30+41+2)/4, (255+255+255+254+2)/4, (7+7+7+8+2)/4
        Assert.Equal(new byte[] { 1, 9, 200, 255, 25, 9, 200, 255, 255, 9, 200, 255, 7, 9, 200, 255 }, rgba[..16]);
    }

    [Fact]
    public void HalvingInPlaceMatchesHalvingACopy()
    {
        var random = new Random(7);
        var side = 16;
        var source = new byte[side * side * 4];
        random.NextBytes(source);
        var expected = new byte[side / 2 * (side / 2) * 4];
        for (var y = 0; y < side / 2; y++)
        {
            for (var x = 0; x < side / 2; x++)
            {
                for (var c = 0; c < 4; c++)
                {
                    int At(int px, int py) => source[(py * side + px) * 4 + c];
                    // Adding 2 before dividing by 4 rounds halves up: a sum of 102 gives 26, not
                    // 25.
                    expected[(y * (side / 2) + x) * 4 + c] =
                        (byte)((At(2 * x, 2 * y) + At(2 * x + 1, 2 * y) + At(2 * x, 2 * y + 1) + At(2 * x + 1, 2 * y + 1) + 2) / 4);
                }
            }
        }

        var pixels = (byte[])source.Clone();
        // A pass that overwrote a pixel before reading it would differ from expected, which was
        // built in a separate array.
        PictureLevel.Halve(pixels, side);
        Assert.Equal(expected, pixels[..expected.Length]);
    }

    /// <summary>
    /// 36 bytes fit a side of 3, but 3 is odd; 60 is 4 bytes short of 4×4×4; a side of 1 has no
    /// half.
    /// </summary>
    [Theory]
    [InlineData(3, 36)]
    [InlineData(4, 60)]
    [InlineData(1, 4)]
    public void HalvingRefusesWhatIsNotAnEvenSquare(int side, int length) =>
        Assert.Throws<ArgumentException>(() => PictureLevel.Halve(new byte[length], side));

    /// <summary>
    /// The full side holds even a draw of 2000, as there is nothing larger to use, while NaN is not
    /// held by a reduced copy.
    /// </summary>
    [Theory]
    [InlineData(128, 512, 100f, true)]
    [InlineData(128, 512, 128f, true)]
    [InlineData(128, 512, 129f, false)]
    [InlineData(512, 512, 2000f, true)]
    [InlineData(32, 512, 10f, true)]
    [InlineData(64, 512, float.NaN, false)]
    public void ACopyHoldsDrawsUpToItsSide(int kept, int side, float drawn, bool holds) =>
        Assert.Equal(holds, PictureLevel.Holds(kept, side, drawn));
}
