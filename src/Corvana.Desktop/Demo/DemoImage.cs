/*
 * Issues one DrawPicture call over the node's local rect, with the tint's own alpha multiplied by
 * the alpha passed in; with no picture set, it draws nothing.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Corvana.Desktop.Demo;

/// <summary>A picture over the node's rect, optionally cut radially.</summary>
internal sealed class DemoImage : Component, IDrawable
{
    public Picture? Picture { get; set; }

    public Color Tint { get; set; } = Color.White;

    public RadialFill? Fill { get; set; }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        if (Picture is not null)
            renderer.DrawPicture(world, Rect.LocalRect, Picture, Tint.WithAlpha(Tint.A * alpha), Fill);
    }
}
