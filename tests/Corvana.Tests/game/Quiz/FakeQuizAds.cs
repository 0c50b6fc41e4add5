/*
 * Lets a quiz test play the part of the ad network: a show call records its placement and keeps
 * its two callbacks, and the ad counts as showing until the test calls EndRewarded or
 * CloseInterstitial, which run the matching callback before they return. Rewarded ads and
 * interstitials have separate slots, so one of each can be up at once. Ending an ad that is not
 * showing throws.
 */
using Corvana.Game.Lobby;

namespace Corvana.Tests.Game.Quiz;

/// <summary>Ads the test ends by hand: every show is recorded with its placement and waits for the test to finish it.</summary>
internal sealed class FakeQuizAds : ILobbyAds
{
    private (Action? Success, Action? Fail)? _rewarded;
    private (Action? Success, Action? Fail)? _interstitial;

    public bool RewardedLoaded { get; set; } = true;
    public bool InterstitialLoaded { get; set; } = true;
    public int LoadRequests { get; private set; }
    public bool BannerShown { get; private set; }
    public List<string> Shown { get; } = [];

    public bool RewardedShowing => _rewarded is not null;
    public bool InterstitialShowing => _interstitial is not null;

    public bool IsARewardVideoLoaded() => RewardedLoaded;
    public bool IsAnInterstitialLoaded() => InterstitialLoaded;

    public void ShowRewardedVideo(Action? onSuccess, Action? onFail, string placement)
    {
        // Nothing is recorded and neither callback runs when no ad is loaded, so Shown lists just
        // the ads that came up.
        if (!RewardedLoaded)
            return;
        Shown.Add(placement);
        _rewarded = (onSuccess, onFail);
    }

    public void ShowInterstitial(Action? onSuccess, Action? onFail, string placement)
    {
        if (!InterstitialLoaded)
            return;
        Shown.Add(placement);
        _interstitial = (onSuccess, onFail);
    }

    /// <summary>Ends the rewarded ad: granted, failed to show, or closed early (no callback).</summary>
    public void EndRewarded(RewardedEnd end)
    {
        var callbacks = _rewarded ?? throw new InvalidOperationException("No rewarded ad is showing.");
        // The slot is emptied before the callback runs: if the callback shows another ad, that
        // ad's callbacks must not be wiped.
        _rewarded = null;
        if (end == RewardedEnd.Granted)
            callbacks.Success?.Invoke();
        else if (end == RewardedEnd.Failed)
            callbacks.Fail?.Invoke();
    }

    public void CloseInterstitial(bool failed = false)
    {
        var callbacks = _interstitial ?? throw new InvalidOperationException("No interstitial is showing.");
        _interstitial = null;
        (failed ? callbacks.Fail : callbacks.Success)?.Invoke();
    }

    public void LoadAds() => LoadRequests++;
    public void DisplayBanner() => BannerShown = true;
    public void HideBanner() => BannerShown = false;
    public bool HasUserConsent => false;
}

public enum RewardedEnd
{
    Granted,
    Failed,
    Skipped,
}
