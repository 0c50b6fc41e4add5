/*
 * Checks the points on a rectangle's edge that RadialFan.EdgePoints returns for a radial fill.
 * Neighbouring points and the centre form triangles, so the tests can judge the fan by its summed
 * area, its end angles and its points' places on the edge. Angles are degrees clockwise from the
 * top, taken after each axis is divided by its half-size.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Tests.Rendering;

public class RadialFanTests
{
    // whole eighths of a turn from a corner or mid-edge cut the picture into exact shares of its area
    [Theory]
    [InlineData(100, 100, 0.125f, 0f, true)]
    [InlineData(100, 100, 0.5f, 0f, true)]
    [InlineData(100, 100, 1f, 0f, true)]
    [InlineData(300, 80, 0.375f, 0f, true)]
    [InlineData(80, 300, 0.875f, 45f, true)]
    [InlineData(120, 60, 0.25f, 90f, false)]
    [InlineData(100, 100, 0.5f, 720f, true)]
    [InlineData(100, 100, 0.625f, -90f, false)]
    public void CoversTheFilledShareOfTheRectangle(float w, float h, float amount, float start, bool clockwise)
    {
        var rect = new RectF(10, 20, w, h);
        var points = RadialFan.EdgePoints(rect, new RadialFill(amount, start, clockwise));
        var area = 0f;
        // Clockwise fans give positive cross products with y down and the others negative, so the
        // absolute value serves both. For 100×100 and an amount of 0.5 the triangles sum to 5000.
        for (var i = 0; i + 1 < points.Count; i++)
            area += MathF.Abs(Cross(points[i] - rect.Center, points[i + 1] - rect.Center)) / 2;
        Assert.Equal(amount * w * h, area, amount * w * h * 1e-3f);
        foreach (var p in points)
            Assert.True(OnEdge(rect, p), $"{p} is not on the edge of {rect}");
    }

    // any amount: the sweep ends at the filled angle, measured in the picture's own square space
    [Theory]
    [InlineData(0.1f, 0f, true)]
    [InlineData(0.33f, 30f, true)]
    [InlineData(0.71f, 200f, false)]
    public void EndsAtTheFilledAngle(float amount, float start, bool clockwise)
    {
        var rect = new RectF(0, 0, 300, 80);
        var points = RadialFan.EdgePoints(rect, new RadialFill(amount, start, clockwise));
        // For the last case this is 200 - 0.71 * 360 = -55.6, which Normalise turns into 304.4.
        var expected = start + (clockwise ? 1 : -1) * amount * 360f;
        Assert.Equal(Normalise(expected), Normalise(AngleOnSquare(rect, points[^1])), 2);
        Assert.Equal(Normalise(start), Normalise(AngleOnSquare(rect, points[0])), 2);
    }

    [Fact]
    public void StartsAtTheTopAndTurnsClockwiseOnScreen()
    {
        var rect = new RectF(0, 0, 100, 100);
        // Passing just the amount pins the defaults for start and direction.
        var points = RadialFan.EdgePoints(rect, new RadialFill(0.25f));
        Assert.Equal(new Vector2(50, 0), points[0]);
        // a quarter clockwise with y down ends at the right edge's middle
        Assert.Equal(100, points[^1].X, 3);
        Assert.Equal(50, points[^1].Y, 3);
    }

    [Fact]
    public void NothingToDrawForAnEmptyFill() => Assert.Empty(RadialFan.EdgePoints(new RectF(0, 0, 10, 10), new RadialFill(0)));

    // degrees clockwise from the top, in the rectangle's unit square
    private static float AngleOnSquare(RectF r, Vector2 p)
    {
        // In a 300×80 rectangle the top right corner maps to (1, -1), so it lies at 45 degrees
        // despite the unequal sides.
        var q = (p - r.Center) / (r.Size / 2);
        return MathF.Atan2(q.X, -q.Y) * 180f / MathF.PI;
    }

    /// <summary>
    /// The remainder keeps the sign of a negative angle, so a turn is added and the remainder taken
    /// again.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The first line accepts a point on the endless line through a side; the second confines it to
    /// the rectangle.
    /// </summary>
    private static bool OnEdge(RectF r, Vector2 p) =>
        (MathF.Abs(p.X - r.X) < 1e-3f || MathF.Abs(p.X - r.Right) < 1e-3f || MathF.Abs(p.Y - r.Y) < 1e-3f || MathF.Abs(p.Y - r.Bottom) < 1e-3f) &&
        p.X >= r.X - 1e-3f && p.X <= r.Right + 1e-3f && p.Y >= r.Y - 1e-3f && p.Y <= r.Bottom + 1e-3f;
}
