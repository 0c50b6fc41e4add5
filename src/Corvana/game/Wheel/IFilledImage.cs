using Corvana.Engine.Drawing;

namespace Corvana.Game.Wheels;

/// <summary>
/// A wedge's picture as the wheel drives it: a tint (the highlight) and a radial 360° fill from
/// the top, clockwise, of <see cref="FillAmount"/> of the circle.
/// </summary>
public interface IFilledImage : ITintable
{
    float FillAmount { get; set; }
}
