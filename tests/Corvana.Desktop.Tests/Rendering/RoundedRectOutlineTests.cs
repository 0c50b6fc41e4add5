/*
 * Checks the outline that RoundedRectOutline.Build writes into two lists supplied by the caller,
 * where the normal at an index belongs to the point at the same index. The tests compare area and
 * outward growth with exact geometry, count the points where arcs meet, and pin the corners of a
 * sharp rectangle.
 */
using System.Numerics;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Tests.Rendering;

public class RoundedRectOutlineTests
{
    [Theory]
    [InlineData(200, 100, 20)]
    [InlineData(200, 100, 50)] // a full pill
    [InlineData(200, 100, 500)] // too large a radius is clamped to a pill
    public void EnclosesTheRoundedAreaAndGrowsEvenlyAlongItsNormals(float w, float h, float radius)
    {
        var rect = new RectF(10, 10, w, h);
        var points = new List<Vector2>();
        var normals = new List<Vector2>();
        RoundedRectOutline.Build(rect, radius, segments: 64, points, normals);

        // The same clamp is expected of Build: for 200×100 a radius of 500 becomes 50.
        var r = Math.Min(radius, Math.Min(w, h) / 2);
        // Four corner squares of side r lose all but a full circle between them. With r = 50 that
        // takes about 2146 from 20000.
        Assert.Equal(w * h - (4 - MathF.PI) * r * r, Area(points), w * h * 1e-3f);

        // every point pushed out by d lies d further from the rectangle's inner core
        const float d = 1.5f;
        // The shape is all points within r of this core. For a pill the core has no height and is
        // a line.
        var core = new RectF(rect.X + r, rect.Y + r, w - 2 * r, h - 2 * r);
        for (var i = 0; i < points.Count; i++)
            Assert.Equal(r + d, DistanceTo(core, points[i] + normals[i] * d), 3);
    }

    // each point is a vertex of the shape and of its feathered edge: where two arcs meet on a side of no length, once
    [Theory]
    [InlineData(200, 100, 20, 4 * 9)]
    [InlineData(200, 100, 50, 4 * 9 - 2)]
    [InlineData(100, 100, 50, 4 * 8)]
    public void NoPointIsRepeatedWhereArcsMeet(float w, float h, float radius, int count)
    {
        var points = new List<Vector2>();
        var normals = new List<Vector2>();
        // Eight segments give nine points per corner, 36 in all. A pill has two sides of no length
        // and so two points fewer; a circle has four fewer.
        RoundedRectOutline.Build(new RectF(0, 0, w, h), radius, segments: 8, points, normals);
        Assert.Equal(count, points.Count);
        Assert.Equal(count, normals.Count);
        for (var i = 0; i < points.Count; i++)
            Assert.True(Vector2.Distance(points[i], points[(i + 1) % points.Count]) > 1e-3f, $"points {i} and {i + 1} coincide");
    }

    [Fact]
    public void ASharpRectangleHasItsFourCornersWithMitres()
    {
        var points = new List<Vector2>();
        var normals = new List<Vector2>();
        RoundedRectOutline.Build(new RectF(0, 0, 4, 2), 0, segments: 8, points, normals);
        Assert.Equal([new(0, 0), new(4, 0), new(4, 2), new(0, 2)], points);
        // These normals are √2 long, so that moving a corner by d times its normal moves both
        // adjoining sides out by d.
        Assert.Equal([new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)], normals);
    }

    private static float Area(List<Vector2> p)
    {
        var sum = 0f;
        // Shoelace sum; the index wraps so that the last point joins the first.
        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            sum += a.X * b.Y - b.X * a.Y;
        }

        return MathF.Abs(sum) / 2;
    }

    private static float DistanceTo(RectF r, Vector2 p)
    {
        // At most one of the two differences is positive, and inside the rectangle neither is,
        // which gives 0.
        var dx = MathF.Max(MathF.Max(r.X - p.X, 0), p.X - r.Right);
        var dy = MathF.Max(MathF.Max(r.Y - p.Y, 0), p.Y - r.Bottom);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
