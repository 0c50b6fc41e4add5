using Halvo;

namespace Corvana.Monetisation.Ads;

/// <summary>The ad switches of the game config document.</summary>
public class AdConfig : BaseConfig
{
    /// <summary>Whether banner callbacks are set up at all.</summary>
    public bool showBanners;
}
