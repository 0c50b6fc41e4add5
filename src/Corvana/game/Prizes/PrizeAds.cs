using Corvana.Monetisation.Ads;

namespace Corvana.Game.Prizes;

/// <summary>What the prize screens ask of the ads.</summary>
public interface IPrizeAds
{
    bool IsRewardedLoaded { get; }
    bool IsInterstitialLoaded { get; }

    /// <summary>Whole seconds since the last granted reward.</summary>
    int SecondsSinceLastRewarded { get; }

    void ShowRewarded(Action onSuccess, Action? onFail, string placement);
    void ShowInterstitial(Action onEnd, string placement);
    void LoadAds();
    void ShowBanner();
    void HideBanner();
}

/// <summary>The ads the prize screens use: the game's ad controller unless a test puts in its own.</summary>
public static class PrizeAds
{
    public static IPrizeAds Current { get; set; } = new ControllerAds();

    public static void Reset() => Current = new ControllerAds();

    /// <summary>Over <see cref="AdController.instance"/>; with no controller nothing is loaded and the banner calls do nothing.</summary>
    private sealed class ControllerAds : IPrizeAds
    {
        public bool IsRewardedLoaded => AdController.instance?.IsARewardVideoLoaded() ?? false;

        public bool IsInterstitialLoaded => AdController.instance?.IsAnInterstitialLoaded() ?? false;

        public int SecondsSinceLastRewarded => AdController.instance?.SecondFromLastRewardedAd() ?? int.MaxValue;

        public void ShowRewarded(Action onSuccess, Action? onFail, string placement) =>
            AdController.instance?.ShowRewardedVideo(onSuccess, onFail, placement);

        // an interstitial leads on whether it was watched or failed to show
        public void ShowInterstitial(Action onEnd, string placement)
        {
            if (AdController.instance is { } ads)
                ads.ShowInterstitial(onEnd, onEnd, placement);
            else
                onEnd();
        }

        // the controller keeps loading with its own back-off; nothing more to ask of it here
        public void LoadAds() { }

        public void ShowBanner() => AdController.instance?.DisplayBanner();

        public void HideBanner() => AdController.instance?.HideBanner();
    }
}
