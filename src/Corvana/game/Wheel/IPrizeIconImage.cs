using Corvana.Engine.Resources;

namespace Corvana.Game.Wheels;

/// <summary>The picture of a wedge's prize icon.</summary>
public interface IPrizeIconImage
{
    Picture? Picture { get; set; }
}
