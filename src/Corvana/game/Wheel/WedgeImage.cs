using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Corvana.Game.Wheels;

/// <summary>
/// A wedge's face: a disc picture cut radially from the top, clockwise, to <see cref="FillAmount"/>
/// of the circle, in <see cref="BaseColor"/> times the highlight <see cref="Color"/>.
/// </summary>
public sealed class WedgeImage : Component, IFilledImage, IDrawable
{
    public Picture? Picture { get; set; }

    /// <summary>The wedge's own paint; the wheel's highlight tints it.</summary>
    public Color BaseColor { get; set; } = Color.White;

    /// <summary>The highlight: white shows the wedge's own paint.</summary>
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Picture is null)
            return;
        var tint = IsHighlight(Color) ? Color : BaseColor * Color;
        renderer.DrawPicture(world, Rect.LocalRect, Picture, tint.WithAlpha(tint.A * alpha), new RadialFill(FillAmount));
    }

    // pure green is the winner's flash and must read as green whatever the wedge's paint
    private static bool IsHighlight(Color c) => c != Color.White;
}
