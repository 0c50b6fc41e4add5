using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.UI;

namespace Corvana.Game.Wheels;

/// <summary>
/// A wedge's face: a disc picture cut radially from the top, clockwise, to the fill amount, in the
/// wedge's own <see cref="Paint"/>. The wheel drives <see cref="Image.Color"/> as the highlight:
/// white shows the paint, any other colour (the winner's green) shows as itself.
/// </summary>
public sealed class WedgeImage : Image, IFilledImage
{
    public WedgeImage()
    {
        Radial = true;
    }

    public Color Paint { get; set; } = Color.White;

    public override void Draw(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        var highlight = Color;
        if (highlight != Color.White)
        {
            base.Draw(renderer, world, alpha);
            return;
        }

        Color = Paint;
        try
        {
            base.Draw(renderer, world, alpha);
        }
        finally
        {
            Color = highlight;
        }
    }
}
