using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// The outline of a radial fill over a rectangle: the centre and the points where rays from it meet the edge,
/// from the start angle through the filled sweep. Consecutive edge points lie on one side of the rectangle, so
/// the triangles (centre, p[i], p[i+1]) cover exactly the filled part. Angles are taken in the picture's own
/// square texture space, so a stretched picture's fill stretches with it and covers the filled share of its area.
/// </summary>
public static class RadialFan
{
    /// <summary>Edge points of the sweep in local space (y down, 0° at the top, clockwise positive); empty for no fill.</summary>
    public static List<Vector2> EdgePoints(RectF rect, RadialFill fill)
    {
        var points = new List<Vector2>(8);
        EdgePoints(rect, fill, points);
        return points;
    }

    /// <summary>As <see cref="EdgePoints(RectF, RadialFill)"/>, into a list the caller reuses frame after frame.</summary>
    public static void EdgePoints(RectF rect, RadialFill fill, List<Vector2> points)
    {
        points.Clear();
        var amount = Math.Clamp(fill.Amount, 0f, 1f);
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return;

        var start = ((fill.StartDegrees % 360f) + 360f) % 360f * MathF.PI / 180f;
        var sweep = amount * MathF.Tau * (fill.Clockwise ? 1 : -1);
        const float corner = MathF.PI / 4;
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];

        points.Add(EdgePoint(rect, start));
        // every corner the sweep passes, in sweep order, so each triangle stays on one side
        Span<float> breaks = stackalloc float[16];
        var count = 0;
        for (var turn = -1; turn <= 2; turn++)
        {
            foreach (var c in corners)
            {
                var a = c + turn * MathF.Tau;
                var t = (a - start) / sweep;
                if (t > 1e-5f && t < 1 - 1e-5f)
                    breaks[count++] = t;
            }
        }

        breaks = breaks[..count];
        breaks.Sort();
        foreach (var t in breaks)
            points.Add(EdgePoint(rect, start + t * sweep));
        points.Add(EdgePoint(rect, start + sweep));
    }

    private static Vector2 EdgePoint(RectF rect, float angle)
    {
        // on the unit square first, then stretched over the rectangle
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var onSquare = dir / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        return rect.Center + onSquare * rect.Size / 2;
    }
}
