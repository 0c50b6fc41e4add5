/*
 * Measures a line of text and its optional square icon together, then starts the pair half the
 * spare width in, so both are centred as one block.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;

namespace Corvana.Desktop.Demo;

/// <summary>One line of text centred in the node's rect, with an optional icon after it, one line high.</summary>
internal sealed class DemoLabel : Component, IDrawable
{
    private const float IconGap = 0.2f;

    public string Text { get; set; } = "";

    /// <summary>
    /// Has to be set before the first draw, which reads the font's metrics without a null check.
    /// </summary>
    public FontFace Font { get; set; } = null!;

    public float Size { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public Picture? Icon { get; set; }

    public void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var metrics = Font.Metrics;
        var width = 0f;
        foreach (var rune in Text.EnumerateRunes())
            width += metrics.Advance(rune.Value, Size);
        var iconSize = metrics.LineHeight(Size);
        // The gap grows with the font: at size 64 it is 12.8 units.
        if (Icon is not null)
            width += IconGap * Size + iconSize;

        var rect = Rect.LocalRect;
        var x = rect.X + (rect.Width - width) / 2;
        var y = rect.Y + (rect.Height - metrics.LineHeight(Size)) / 2;
        var color = Color.WithAlpha(Color.A * alpha);
        renderer.DrawText(world, new Vector2(x, y), Text, Font, Size, color);
        if (Icon is not null)
        {
            // The width already holds gap and icon, so one icon back from its right end leaves the
            // gap free.
            var iconX = x + width - iconSize;
            renderer.DrawPicture(world, new RectF(iconX, y, iconSize, iconSize), Icon, Color.White.WithAlpha(alpha));
        }
    }
}
