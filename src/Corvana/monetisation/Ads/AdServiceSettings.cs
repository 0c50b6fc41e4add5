namespace Corvana.Monetisation.Ads;

/// <summary>
/// Build settings that identify the app to the ad-mediation service. The defaults are placeholders for the
/// local network; a real service key and real ad unit ids come from the settings file, never from code.
/// </summary>
public sealed class AdServiceSettings
{
    public const string PlaceholderServiceKey = "local_ad_network_placeholder_service_key_000000000000000000000000000000000000000000000";

    public string ServiceKey { get; init; } = PlaceholderServiceKey;
    public string RewardedAdUnitAndroid { get; init; } = "0000000000000a01";
    public string InterstitialAdUnitAndroid { get; init; } = "0000000000000a02";
    public string BannerAdUnitAndroid { get; init; } = "0000000000000a03";
    public string RewardedAdUnitIOS { get; init; } = "0000000000000b01";
    public string InterstitialAdUnitIOS { get; init; } = "0000000000000b02";
    public string BannerAdUnitIOS { get; init; } = "0000000000000b03";
}
