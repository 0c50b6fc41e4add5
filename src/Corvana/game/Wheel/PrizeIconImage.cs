using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Corvana.Game.Wheels;

/// <summary>A wedge's prize picture, drawn over its rect.</summary>
public sealed class PrizeIconImage : Component, IPrizeIconImage, IDrawable
{
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Picture is not null)
            renderer.DrawPicture(world, Rect.LocalRect, Picture, Color.WithAlpha(Color.A * alpha));
    }
}
