using Corvana.Engine.UI;

namespace Corvana.Game.Wheels;

/// <summary>A wedge's prize picture, kept to its own proportions.</summary>
public sealed class PrizeIconImage : Image, IPrizeIconImage
{
    public PrizeIconImage()
    {
        PreserveAspect = true;
    }
}
