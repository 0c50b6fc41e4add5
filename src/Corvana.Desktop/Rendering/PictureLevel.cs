using System.Numerics;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Rendering;

/// <summary>
/// How much of a shared picture's mipmap chain a draw needs. Trilinear sampling of a picture drawn no larger than
/// one of its levels reads only that level and the smaller ones, so a page keeps the chain from there down: a
/// 512-pixel icon shown at 90 pixels needs its 128-pixel level, a sixteenth of the pixels, and looks the same.
/// </summary>
internal static class PictureLevel
{
    /// <summary>The smallest side kept, so tiny draws do not load a picture again for every few pixels it grows.</summary>
    public const int MinSide = 32;

    /// <summary>The larger side, in window pixels, of <paramref name="local"/> drawn under <paramref name="m"/>.</summary>
    public static float Drawn(in Matrix3x2 m, RectF local)
    {
        var sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        var sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Max(local.Width * sx, local.Height * sy);
    }

    /// <summary>
    /// The side of the level to keep of a picture <paramref name="side"/> pixels square drawn <paramref name="drawn"/>
    /// pixels across: the smallest level at least as large as the draw (the whole picture for a draw that is not finite).
    /// </summary>
    public static int SideFor(int side, float drawn)
    {
        if (!float.IsFinite(drawn))
            return side;
        var kept = side;
        while (kept / 2 >= MinSide && kept / 2 >= drawn)
            kept /= 2;
        return kept;
    }

    /// <summary>Whether a copy <paramref name="kept"/> pixels square of the picture serves a draw <paramref name="drawn"/> pixels across.</summary>
    public static bool Holds(int kept, int side, float drawn) => kept >= side || SideFor(side, drawn) <= kept;

    /// <summary>
    /// Makes the next level of a square RGBA picture in place, in the first quarter of <paramref name="rgba"/>: each
    /// pixel the rounded mean of the four it covers, as the driver builds a texture's mipmaps.
    /// </summary>
    public static void Halve(Span<byte> rgba, int side)
    {
        if (side < 2 || (side & 1) != 0 || rgba.Length < side * side * 4)
            throw new ArgumentException("A square RGBA picture with an even side is needed.", nameof(rgba));
        var half = side / 2;
        var row = side * 4;
        // every pixel written lies at or before the first of the four it is made from, so none is read after it is overwritten
        for (var y = 0; y < half; y++)
        {
            var top = 2 * y * row;
            for (var x = 0; x < half; x++)
            {
                var a = top + 8 * x;
                var o = (y * half + x) * 4;
                for (var c = 0; c < 4; c++)
                    rgba[o + c] = (byte)((rgba[a + c] + rgba[a + 4 + c] + rgba[a + row + c] + rgba[a + row + 4 + c] + 2) >> 2);
            }
        }
    }
}
