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

        var r = Math.Min(radius, Math.Min(w, h) / 2);
        Assert.Equal(w * h - (4 - MathF.PI) * r * r, Area(points), w * h * 1e-3f);

        // every point pushed out by d lies d further from the rectangle's inner core
        const float d = 1.5f;
        var core = new RectF(rect.X + r, rect.Y + r, w - 2 * r, h - 2 * r);
        for (var i = 0; i < points.Count; i++)
            Assert.Equal(r + d, DistanceTo(core, points[i] + normals[i] * d), 3);
    }

    [Fact]
    public void ASharpRectangleHasItsFourCornersWithMitres()
    {
        var points = new List<Vector2>();
        var normals = new List<Vector2>();
        RoundedRectOutline.Build(new RectF(0, 0, 4, 2), 0, segments: 8, points, normals);
        Assert.Equal([new(0, 0), new(4, 0), new(4, 2), new(0, 2)], points);
        Assert.Equal([new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)], normals);
    }

    private static float Area(List<Vector2> p)
    {
        var sum = 0f;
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
        var dx = MathF.Max(MathF.Max(r.X - p.X, 0), p.X - r.Right);
        var dy = MathF.Max(MathF.Max(r.Y - p.Y, 0), p.Y - r.Bottom);
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
