using Corvana.Monetisation.Ads;

namespace Corvana.Game.Lobby;

/// <summary>The lobby's ads through the game's ad controller; without one nothing is loaded and nothing shows.</summary>
public sealed class AdControllerAds : ILobbyAds
{
    public static readonly AdControllerAds Instance = new();

    private static AdController? Controller => AdController.instance is { IsDestroyed: false } c ? c : null;

    public bool IsARewardVideoLoaded() => Controller?.IsARewardVideoLoaded() ?? false;

    public bool IsAnInterstitialLoaded() => Controller?.IsAnInterstitialLoaded() ?? false;

    public void ShowRewardedVideo(Action? onSuccess, Action? onFail, string placement) =>
        Controller?.ShowRewardedVideo(onSuccess, onFail, placement);

    public void ShowInterstitial(Action? onSuccess, Action? onFail, string placement) =>
        Controller?.ShowInterstitial(onSuccess, onFail, placement);

    // the controller reloads after every show and retries failed loads with a back-off of its own,
    // so there is nothing further to ask of it here
    public void LoadAds() => Halvo.Debug.Log("Lobby - ads asked to load", Halvo.LogLevel.Message);

    public void DisplayBanner() => Controller?.DisplayBanner();

    public void HideBanner() => Controller?.HideBanner();

    public bool HasUserConsent => Controller?.Mediation.HasUserConsent ?? AdController.HasConsentedGDPR;
}
