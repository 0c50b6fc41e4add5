/*
 * Checks the outline points built for a disc or a sector of it. Build replaces the contents of the
 * caller's list and returns true only for a closed, whole outline, so a sector's caller knows the
 * centre is still needed. The tests measure the points back into angles and distances from the
 * centre.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Tests.Rendering;

public class DiscArcTests
{
    private static readonly RectF Square = new(10, 20, 200, 200);

    // the sector's ends lie on the same rays from the centre as the cut picture's, and every point on the circle
    [Theory]
    [InlineData(1f / 6, 0f, true, 0f, 60f)]
    [InlineData(1f / 6, 120f, true, 120f, 180f)]
    [InlineData(0.25f, 90f, false, 90f, 0f)]
    [InlineData(0.75f, 0f, true, 0f, 270f)]
    [InlineData(0.5f, -90f, true, 270f, 90f)]
    public void ASectorRunsFromTheFillsStartThroughItsSweep(float amount, float start, bool clockwise, float first, float last)
    {
        var points = new List<Vector2>();
        var whole = DiscArc.Build(Square, new RadialFill(amount, start, clockwise), 6, 0, points);

        Assert.False(whole);
        Assert.Equal(first, Degrees(points[0]), 2);
        Assert.Equal(last, Degrees(points[^1]), 2);
        // For a sixth, 1/6 · 4 · 6 = 4 steps of 15° need 5 points, as both ends are included.
        Assert.All(points, p => Assert.Equal(100, Vector2.Distance(p, Square.Center), 3));
        // a quarter turn in six steps, however the sweep is cut up
        Assert.Equal((int)MathF.Ceiling(amount * 4 * 6) + 1, points.Count);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void AWholeFillIsTheClosedCircleInsetFromTheEdge(float amount)
    {
        var points = new List<Vector2>();
        Assert.True(DiscArc.Build(Square, new RadialFill(amount), 6, 2, points));
        Assert.True(DiscArc.Build(Square, null, 6, 2, points));
        // Four quarters of six steps give 24 points; the first is not repeated at the end. The
        // second Build reuses the list, so leftovers would double the count.
        Assert.Equal(24, points.Count);
        Assert.NotEqual(points[0], points[^1]);
        Assert.All(points, p => Assert.Equal(98, Vector2.Distance(p, Square.Center), 3));
    }

    [Fact]
    public void AStretchedRectangleGivesAnEllipseAndNothingIsLeftForNoFill()
    {
        var points = new List<Vector2>();
        var wide = new RectF(0, 0, 300, 100);
        DiscArc.Build(wide, null, 6, 0, points);
        Assert.All(points, p => Assert.Equal(1, MathF.Pow((p.X - 150) / 150, 2) + MathF.Pow((p.Y - 50) / 50, 2), 3));

        Assert.False(DiscArc.Build(wide, new RadialFill(0), 6, 0, points));
        // The list still held the ellipse, so an empty fill has to clear it.
        Assert.Empty(points);
    }

    // 0° at the top, clockwise on screen (y down)
    private static float Degrees(Vector2 p)
    {
        var d = p - Square.Center;
        // Straight up is (0, -r), giving Atan2(0, r) = 0°, and right is (r, 0), giving 90°. Left
        // comes out as -90°, which the added 360 turns into 270°.
        return (MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + 360f) % 360f;
    }
}
