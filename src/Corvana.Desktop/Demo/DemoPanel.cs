/*
 * Draws one filled rectangle over the node's local rect, multiplying the colour's own alpha by the
 * alpha passed in, so a half-transparent panel fades in proportion.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Desktop.Demo;

/// <summary>A filled, rounded rectangle over the node's rect.</summary>
internal sealed class DemoPanel : Component, IDrawable
{
    public Color Color { get; set; } = Color.White;

    public float CornerRadius { get; set; }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha) =>
        renderer.DrawRect(world, Rect.LocalRect, Color.WithAlpha(Color.A * alpha), CornerRadius);
}
