using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;

namespace Halvo;

/// <summary>One card of the lobby's circular card layout.</summary>
public sealed class RowInformation
{
    public Picture? rowImage;
    public float amount;
    public bool prizeWinner;
    public bool generic;
    public Color color = Color.White;
}
