using Halvo;

namespace Corvana.Monetisation.Offerwall;

/// <summary>The part of the game settings the offerwall reads (the text arrives before the player's state).</summary>
public sealed class OfferwallSettings
{
    public AdSettings? adSettings;
}
