using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Rendering;

/// <summary>Matrix helpers between the engine's 2-D affine maps and what the window needs.</summary>
public static class Affine
{
    /// <summary>The map as the graphics library's matrix: its layout is the transpose of System.Numerics'.</summary>
    public static Matrix4x4 ToColumnMajor(in Matrix3x2 m) => Matrix4x4.Transpose(new Matrix4x4(m));

    /// <summary>How much the map stretches lengths on average (for tessellation detail).</summary>
    public static float Scale(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return (sx + sy) / 2;
    }

    /// <summary>Whether the map keeps circles round (turns, mirrors and scales alike on both axes); its scale if so.</summary>
    public static bool IsSimilarity(in Matrix3x2 m, out float scale)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        scale = sx;
        return sx > 0 && MathF.Abs(sx - sy) <= 1e-3f * sx && MathF.Abs(m.M11 * m.M21 + m.M12 * m.M22) <= 1e-3f * sx * sy;
    }

    /// <summary>The axis-aligned bounds of <paramref name="local"/> after the map, in whole pixels.</summary>
    public static PixelRect Bounds(in Matrix3x2 m, RectF local)
    {
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(local.X, local.Y), m),
            Vector2.Transform(new Vector2(local.Right, local.Y), m),
            Vector2.Transform(new Vector2(local.X, local.Bottom), m),
            Vector2.Transform(new Vector2(local.Right, local.Bottom), m),
        ];
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }

        var x0 = (int)MathF.Floor(min.X);
        var y0 = (int)MathF.Floor(min.Y);
        return new PixelRect(x0, y0, Math.Max(0, (int)MathF.Ceiling(max.X) - x0), Math.Max(0, (int)MathF.Ceiling(max.Y) - y0));
    }
}

/// <summary>A rectangle in whole window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The overlap of both; empty (zero size) when they do not meet.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var x0 = Math.Max(X, other.X);
        var y0 = Math.Max(Y, other.Y);
        var x1 = Math.Min(Right, other.Right);
        var y1 = Math.Min(Bottom, other.Bottom);
        return x1 <= x0 || y1 <= y0 ? new PixelRect(x0, y0, 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
