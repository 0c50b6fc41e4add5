using System.Numerics;
using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class ConvexFillTests
{
    // a rectangle's four corners, a circle's outline as the renderer builds it, odd and even counts
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(100)]
    public void FillsThePolygonOnceWithCountLessTwoTriangles(int count)
    {
        var points = Enumerable.Range(0, count)
            .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / count), MathF.Sin(i * MathF.Tau / count)) * 50)
            .ToList();
        var indices = new List<int>();
        ConvexFill.Triangulate(count, indices);

        Assert.Equal(3 * (count - 2), indices.Count);
        Assert.All(indices, i => Assert.InRange(i, 0, count - 1));
        // triangles inside a convex polygon that add up to its area, all turning the same way, tile it without overlap
        var polygon = 0f;
        for (var i = 0; i < count; i++)
            polygon += Cross(points[i], points[(i + 1) % count]) / 2;
        var sum = 0f;
        for (var t = 0; t < indices.Count; t += 3)
        {
            var area = Cross(points[indices[t + 1]] - points[indices[t]], points[indices[t + 2]] - points[indices[t]]) / 2;
            Assert.True(area > 0, $"triangle {t / 3} is flat or turned the other way");
            sum += area;
        }

        Assert.Equal(polygon, sum, polygon * 1e-4f);
        Assert.Equal(Enumerable.Range(0, count), indices.Distinct().Order());
    }

    // the point of it: the first triangles hold most of a round shape, so few slivers are left along its edge
    [Fact]
    public void PutsMostOfACircleInItsFirstFewTriangles()
    {
        const int count = 100;
        var points = Enumerable.Range(0, count).Select(i => new Vector2(MathF.Cos(i * MathF.Tau / count), MathF.Sin(i * MathF.Tau / count))).ToList();
        var indices = new List<int>();
        ConvexFill.Triangulate(count, indices);
        var areas = Enumerable.Range(0, indices.Count / 3)
            .Select(t => Cross(points[indices[3 * t + 1]] - points[indices[3 * t]], points[indices[3 * t + 2]] - points[indices[3 * t]]) / 2)
            .OrderDescending()
            .ToList();
        Assert.True(areas.Take(10).Sum() > 0.9f * areas.Sum());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void TooFewVerticesGiveNoTriangles(int count)
    {
        var indices = new List<int> { 7 };
        ConvexFill.Triangulate(count, indices);
        Assert.Empty(indices);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
