using Halvo;

namespace Corvana.Game.Jackpot;

/// <summary>The part of the game settings the jackpot wheel reads (the text arrives before the player's state).</summary>
public sealed class JackpotSettings
{
    public JackpotWheelSettings? jackpotWheelSettings;
}
