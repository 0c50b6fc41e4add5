using System.Numerics;
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class ConvexFillTests
{
    // a triangle, a rectangle's four corners, circles' outlines as the renderer builds them, odd and even counts
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100)]
    public void QuadsTileThePolygonOnce(int count)
    {
        var points = Circle(count);
        var indices = new List<int>();
        ConvexFill.Quads(count, indices);

        Assert.Equal(0, indices.Count % 4);
        Assert.All(indices, i => Assert.InRange(i, 0, count - 1));
        // pieces inside a convex polygon that add up to its area, all turning the same way, tile it without overlap
        var polygon = 0f;
        for (var i = 0; i < count; i++)
            polygon += Cross(points[i], points[(i + 1) % count]) / 2;
        var sum = 0f;
        var triangles = 0;
        foreach (var (a, b) in Halves(points, indices))
        {
            Assert.True(a > 0, "a flat triangle or one turned the other way");
            sum += a;
            triangles++;
            if (b is { } second)
            {
                Assert.True(second > 0, "a quad's second triangle is flat or turned the other way");
                sum += second;
                triangles++;
            }
        }

        Assert.Equal(count - 2, triangles);
        Assert.Equal(polygon, sum, polygon * 1e-4f);
        Assert.Equal(Enumerable.Range(0, count), indices.Distinct().Order());
        // no more quads than the triangles need, counting a triangle as one
        Assert.True(indices.Count / 4 <= (count - 2 + 1) / 2 + Math.Log2(count) + 1, $"{indices.Count / 4} quads");
    }

    // the point of it: the first pieces hold most of a round shape, so few slivers are left along its edge
    [Fact]
    public void PutsMostOfACircleInItsFirstFewQuads()
    {
        var points = Circle(100);
        var indices = new List<int>();
        ConvexFill.Quads(100, indices);
        var areas = Halves(points, indices).Select(h => h.First + (h.Second ?? 0)).OrderDescending().ToList();
        Assert.True(areas.Take(6).Sum() > 0.9f * areas.Sum());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TooFewVerticesGiveNoQuads(int count)
    {
        var indices = new List<int> { 7 };
        ConvexFill.Quads(count, indices);
        Assert.Empty(indices);
    }

    private static List<Vector2> Circle(int count) =>
        Enumerable.Range(0, count).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / count), MathF.Sin(i * MathF.Tau / count)) * 50).ToList();

    // each quad as the library draws it, (0, 1, 2) and (0, 2, 3); a repeated last corner leaves the second empty
    private static IEnumerable<(float First, float? Second)> Halves(List<Vector2> p, List<int> indices)
    {
        for (var q = 0; q < indices.Count; q += 4)
        {
            var (a, b, c, d) = (p[indices[q]], p[indices[q + 1]], p[indices[q + 2]], p[indices[q + 3]]);
            yield return (Cross(b - a, c - a) / 2, indices[q + 2] == indices[q + 3] ? null : Cross(c - a, d - a) / 2);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
