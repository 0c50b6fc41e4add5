using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// The outline of a rounded rectangle, clockwise on screen (y down), with an outward offset direction per point.
/// Arcs have unit radial normals; a sharp corner gets its mitre, (±1, ±1), so moving every point by
/// <c>normal × d</c> grows the shape evenly by <c>d</c> — which is how the renderer feathers edges.
/// </summary>
public static class RoundedRectOutline
{
    /// <param name="segments">Steps per corner arc; ignored (one point per corner) when the radius is 0.</param>
    public static void Build(RectF rect, float radius, int segments, List<Vector2> points, List<Vector2> normals)
    {
        points.Clear();
        normals.Clear();
        var r = Math.Clamp(radius, 0, Math.Min(rect.Width, rect.Height) / 2);
        Span<Vector2> centres =
        [
            new(rect.X + r, rect.Y + r),
            new(rect.Right - r, rect.Y + r),
            new(rect.Right - r, rect.Bottom - r),
            new(rect.X + r, rect.Bottom - r),
        ];
        Span<Vector2> mitres = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        for (var corner = 0; corner < 4; corner++)
        {
            if (r <= 0)
            {
                points.Add(centres[corner]);
                normals.Add(mitres[corner]);
                continue;
            }

            // top-left sweeps from pointing left to pointing up, and so on round the clock
            var from = MathF.PI * (1 + corner * 0.5f);
            var steps = Math.Max(1, segments);
            for (var i = 0; i <= steps; i++)
            {
                var a = from + MathF.PI / 2 * i / steps;
                var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = centres[corner] + n * r;
                // where a side has no length (a pill's ends, a circle) one arc starts where the last ended: once is enough
                if (i == 0 && points.Count > 0 && Vector2.DistanceSquared(points[^1], p) <= Coincident(r))
                    continue;
                points.Add(p);
                normals.Add(n);
            }
        }

        if (points.Count > 1 && Vector2.DistanceSquared(points[^1], points[0]) <= Coincident(r))
        {
            points.RemoveAt(points.Count - 1);
            normals.RemoveAt(normals.Count - 1);
        }
    }

    private static float Coincident(float radius) => MathF.Pow(radius * 1e-4f, 2);
}
