namespace Corvana.Platform.Ads;

/// <summary>
/// The ad-mediation service: it is initialised with the app's key, reports whether consent rules apply,
/// loads and shows interstitial and rewarded ads by ad unit, keeps a banner at the bottom centre and reports
/// each format's events (loaded, failed, displayed, hidden, reward, revenue). Main thread only.
/// </summary>
public interface IAdMediation
{
    bool IsInitialized { get; }

    /// <summary>Raised once, when <see cref="Initialize"/> has finished.</summary>
    event Action? Initialized;

    void SetSdkKey(string key);
    void SetUserId(string userId);
    void SetMuted(bool muted);
    void Initialize();

    /// <summary>Whether consent rules apply to this user; known once initialised.</summary>
    AdConsentState ConsentState { get; }

    void SetHasUserConsent(bool hasConsent);
    bool HasUserConsent { get; }

    AdEvents Interstitials { get; }
    AdEvents Rewarded { get; }
    AdEvents Banners { get; }

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null);

    /// <summary>Creates the banner at the bottom centre and starts loading it; it stays hidden until shown.</summary>
    void CreateBanner(string adUnitId);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>The network that served the ad loaded for the unit, or null.</summary>
    string? GetNetworkName(string adUnitId);

    /// <summary>Opens the overlay that lists the service's state and every ad unit's.</summary>
    void ShowMediationDebugger();
}
