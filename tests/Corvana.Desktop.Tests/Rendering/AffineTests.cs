/*
 * Checks the geometry helpers the renderer draws with: the column-major matrix, whole-pixel
 * bounds, clip intersection and the test for maps that keep circles round. Expected values come
 * from System.Numerics or plain arithmetic, so the helpers are not measured against themselves.
 * The tests share only the read-only Sample map and need no window.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Tests.Rendering;

public class AffineTests
{
    /// <summary>
    /// Unequal scales, a turn and a move make all six entries different and non-zero, so a swapped
    /// or dropped entry shows up as a wrong point.
    /// </summary>
    private static readonly Matrix3x2 Sample =
        Matrix3x2.CreateScale(2, 3) * Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateTranslation(40, -15);

    [Fact]
    public void ColumnMajorMatrixMovesPointsAsTheEngineDoes()
    {
        // the graphics library computes x' = m0·x + m4·y + m12, whose fields sit where M11, M12 and M14 are
        var m = Affine.ToColumnMajor(Sample);
        var p = new Vector2(5, -7);
        var expected = Vector2.Transform(p, Sample);
        Assert.Equal(expected.X, m.M11 * p.X + m.M12 * p.Y + m.M14, 3);
        Assert.Equal(expected.Y, m.M21 * p.X + m.M22 * p.Y + m.M24, 3);
    }

    [Fact]
    public void BoundsOfATurnedRectangleHoldAllItsCorners()
    {
        var turned = Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(100, 100);
        var b = Affine.Bounds(turned, new RectF(-10, -10, 20, 20));
        // A 20-wide square turned by 45° reaches 10·√2 ≈ 14.14 from its centre, so the box runs
        // from floor(85.86) = 85 to ceil(114.14) = 115.
        var half = 10 * MathF.Sqrt(2);
        Assert.Equal((int)MathF.Floor(100 - half), b.X);
        Assert.Equal((int)MathF.Floor(100 - half), b.Y);
        Assert.Equal((int)MathF.Ceiling(100 + half), b.Right);
        Assert.Equal((int)MathF.Ceiling(100 + half), b.Bottom);
    }

    [Theory]
    [InlineData(0, 0, 100, 100, 50, 50, 100, 100, 50, 50, 50, 50)]
    [InlineData(0, 0, 100, 100, 10, 20, 30, 40, 10, 20, 30, 40)]
    [InlineData(0, 0, 10, 10, 20, 20, 5, 5, 20, 20, 0, 0)]
    public void NestedClipsIntersect(int ax, int ay, int aw, int ah, int bx, int by, int bw, int bh, int x, int y, int w, int h)
    {
        var clip = new PixelRect(ax, ay, aw, ah).Intersect(new PixelRect(bx, by, bw, bh));
        Assert.Equal(w, clip.Width);
        Assert.Equal(h, clip.Height);
        // Rectangles that do not meet must give size 0, but where the empty result lies is left
        // open.
        if (w > 0)
            Assert.Equal((x, y), (clip.X, clip.Y));
    }

    public static TheoryData<string, Matrix3x2, bool, float> Maps => new()
    {
        { "scaled and moved", Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(30, 40), true, 0.5f },
        { "turned", Matrix3x2.CreateRotation(0.7f) * Matrix3x2.CreateScale(2f), true, 2f },
        { "mirrored", new Matrix3x2(-1, 0, 0, 1, 100, 0), true, 1f },
        { "stretched", Matrix3x2.CreateScale(1f, 0.9f), false, 1f },
        { "sheared", new Matrix3x2(1, 0, 0.2f, 1, 0, 0), false, 1f },
        { "flattened to nothing", Matrix3x2.CreateScale(0f), false, 0f },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void AMapKeepsCirclesRoundOnlyWhenItScalesBothAxesAlike(string map, Matrix3x2 m, bool round, float scale)
    {
        Assert.True(round == Affine.IsSimilarity(m, out var s), map);
        // The scale handed out for a refused map is not checked.
        if (round)
            Assert.Equal(scale, s, 4);
    }
}
