using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.App.Layouts;

/// <summary>A filled, rounded shape: a disc by default (corners of half the shorter side).</summary>
public sealed class Disc : Component, IDrawable, ITintable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius as a fraction of the shorter side; 0.5 is round.</summary>
    public float CornerFraction { get; set; } = 0.5f;

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var rect = Rect.LocalRect;
        var radius = MathF.Min(rect.Width, rect.Height) * CornerFraction;
        renderer.DrawRect(world, rect, Color.WithAlpha(Color.A * alpha), radius);
    }
}
