namespace Corvana.Desktop.Rendering;

/// <summary>
/// Quads that fill a convex polygon, most of its area in a few large ones: one across the whole polygon, then one in
/// each cap it cuts off, and so on until only slivers along the edge are left. A software renderer shades a tile at
/// full speed only where one triangle covers all of it; a fan from the centre makes every triangle a long sliver, so
/// every tile it touches is shaded piecemeal, once per sliver crossing it. Quads, as the library draws them (two
/// triangles sharing the first corner), carry two triangles in four vertices, where a triangle sent as a quad with a
/// repeated corner carries one: each vertex and triangle is set up on the game's thread.
/// </summary>
public static class ConvexFill
{
    /// <summary>
    /// Vertex indices of the quads, four at a time, into <paramref name="indices"/> (cleared first); a quad whose last
    /// two indices are equal is a triangle. Together they are the polygon's <paramref name="count"/> − 2 triangles.
    /// Fewer than three vertices give none.
    /// </summary>
    public static void Quads(int count, List<int> indices)
    {
        indices.Clear();
        if (count < 3)
            return;
        if (count == 3)
        {
            Add(indices, 0, 1, 2, 2);
            return;
        }

        int a = count / 4, b = count / 2, c = 3 * count / 4;
        Add(indices, 0, a, b, c);
        Cap(indices, count, 0, a);
        Cap(indices, count, a, b);
        Cap(indices, count, b, c);
        Cap(indices, count, c, count);
    }

    // the arc from vertex `from` to `to` (the last wrapping to 0) that lies beyond the chord between them
    private static void Cap(List<int> indices, int count, int from, int to)
    {
        var span = to - from;
        if (span < 2)
            return;
        if (span == 2)
        {
            Add(indices, from, from + 1, to % count, to % count);
            return;
        }

        var p = from + span / 3;
        var q = from + 2 * span / 3;
        Add(indices, from, p, q, to % count);
        Cap(indices, count, from, p);
        Cap(indices, count, p, q);
        Cap(indices, count, q, to);
    }

    private static void Add(List<int> indices, int a, int b, int c, int d)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
        indices.Add(d);
    }
}
