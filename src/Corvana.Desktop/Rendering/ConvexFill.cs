namespace Corvana.Desktop.Rendering;

/// <summary>
/// Triangles that fill a convex polygon, most of its area in a few large ones: one across the whole polygon, then one
/// on each side cut off, halving the remaining arcs until only thin slivers along the edge are left. A software
/// renderer shades a tile at full speed only where one triangle covers all of it; a fan from the centre makes every
/// triangle a long sliver, so every tile it touches is shaded piecemeal, once per sliver crossing it.
/// </summary>
public static class ConvexFill
{
    /// <summary>
    /// Vertex indices of the <paramref name="count"/> − 2 triangles, three at a time, into <paramref name="indices"/>
    /// (cleared first). Fewer than three vertices give none.
    /// </summary>
    public static void Triangulate(int count, List<int> indices)
    {
        indices.Clear();
        if (count < 3)
            return;
        var a = count / 3;
        var b = 2 * count / 3;
        Add(indices, 0, a, b);
        Halve(indices, count, 0, a);
        Halve(indices, count, a, b);
        Halve(indices, count, b, count);
    }

    // the arc from vertex `from` to `to` (the last wrapping to 0) lies beyond the chord between them
    private static void Halve(List<int> indices, int count, int from, int to)
    {
        while (to - from >= 2)
        {
            var mid = (from + to) / 2;
            Add(indices, from, mid, to % count);
            // recurse on one half, loop on the other: the depth is a logarithm of the vertex count
            Halve(indices, count, from, mid);
            from = mid;
        }
    }

    private static void Add(List<int> indices, int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
