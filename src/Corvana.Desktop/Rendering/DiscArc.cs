using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// The edge of a disc filling a rectangle (an ellipse when the rectangle is not square), or of the part of it a radial
/// fill keeps: points on the arc from the fill's start through its sweep, with angles taken in the rectangle's own
/// square space as <see cref="RadialFan"/> takes them, so a disc drawn this way covers what the disc picture cut by
/// the same fill shows.
/// </summary>
public static class DiscArc
{
    /// <summary>
    /// Arc points, <paramref name="inset"/> local units inside the edge (negative: outside), into
    /// <paramref name="points"/>. True when the arc is the whole circle: then the points close on themselves and the
    /// first is not repeated; else the sector is the rectangle's centre and these points, from start to end.
    /// </summary>
    public static bool Build(RectF rect, RadialFill? fill, int segmentsPerQuarter, float inset, List<Vector2> points)
    {
        points.Clear();
        var amount = fill is { } f ? Math.Clamp(f.Amount, 0f, 1f) : 1f;
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return false;
        var whole = amount >= 1;
        var start = fill is { } s ? ((s.StartDegrees % 360f) + 360f) % 360f * MathF.PI / 180f : 0f;
        var sweep = amount * MathF.Tau * (fill is { Clockwise: false } ? -1 : 1);
        var steps = Math.Max(whole ? 8 : 1, (int)MathF.Ceiling(MathF.Abs(sweep) / (MathF.PI / 2) * Math.Max(1, segmentsPerQuarter)));
        var radius = rect.Size / 2 - new Vector2(inset);
        var last = whole ? steps - 1 : steps;
        for (var i = 0; i <= last; i++)
        {
            var a = start + sweep * i / steps;
            points.Add(rect.Center + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius);
        }

        return whole;
    }
}
