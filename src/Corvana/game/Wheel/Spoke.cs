/*
 * Draws the line through Points as one separate bar per neighbouring pair, mapping both ends from
 * the unit square into the node's rectangle on every draw, so the bars follow its current size.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Game.Wheels;

/// <summary>
/// A straight line between points of the node's unit square ((0, 0) bottom left, (1, 1) top right),
/// drawn as a thin bar.
/// </summary>
public sealed class Spoke : Component, IDrawable
{
    public Vector2[] Points { get; set; } = [];

    public Color Color { get; set; } = Color.White;

    /// <summary>Canvas units.</summary>
    public float Thickness { get; set; } = 6f;

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var rect = Rect.LocalRect;
        for (var i = 0; i + 1 < Points.Length; i++)
        {
            var a = ToLocal(rect, Points[i]);
            var b = ToLocal(rect, Points[i + 1]);
            var along = b - a;
            var length = along.Length();
            // Two equal points give no direction to draw in, so the pair is skipped.
            if (length <= 0f)
                continue;
            // The bar lies along +x from the origin; it is turned first and then moved to a.
            var bar = Matrix3x2.CreateRotation(MathF.Atan2(along.Y, along.X)) * Matrix3x2.CreateTranslation(a);
            renderer.DrawRect(bar * world, new RectF(0, -Thickness / 2, length, Thickness), Color.WithAlpha(Color.A * alpha), Thickness / 2);
        }
    }

    /// <summary>
    /// Flips y: unit y = 1 gives rect.Y, unit y = 0 gives rect.Y + rect.Height.
    /// </summary>
    private static Vector2 ToLocal(RectF rect, Vector2 unit) => new(rect.X + unit.X * rect.Width, rect.Y + (1 - unit.Y) * rect.Height);
}
