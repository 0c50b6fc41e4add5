namespace Corvana.Platform.Ads;

/// <summary>
/// The callbacks of one ad format. Services raise them on the main thread. A show ends with exactly one of
/// <see cref="DisplayFailed"/> or <see cref="Hidden"/>; a rewarded ad raises <see cref="RewardReceived"/> before
/// <see cref="Hidden"/> when the reward was earned, and not at all when the player left early.
/// </summary>
public sealed class AdEvents
{
    public event Action<AdInfo>? Loaded;
    public event Action<string, int>? LoadFailed;
    public event Action<AdInfo, int>? DisplayFailed;
    public event Action<AdInfo>? Displayed;
    public event Action<AdInfo>? Clicked;
    public event Action<AdInfo>? Hidden;
    public event Action<AdInfo>? RewardReceived;
    public event Action<AdInfo>? RevenuePaid;

    public void RaiseLoaded(AdInfo ad) => Loaded?.Invoke(ad);
    public void RaiseLoadFailed(string adUnitId, int errorCode) => LoadFailed?.Invoke(adUnitId, errorCode);
    public void RaiseDisplayFailed(AdInfo ad, int errorCode) => DisplayFailed?.Invoke(ad, errorCode);
    public void RaiseDisplayed(AdInfo ad) => Displayed?.Invoke(ad);
    public void RaiseClicked(AdInfo ad) => Clicked?.Invoke(ad);
    public void RaiseHidden(AdInfo ad) => Hidden?.Invoke(ad);
    public void RaiseRewardReceived(AdInfo ad) => RewardReceived?.Invoke(ad);
    public void RaiseRevenuePaid(AdInfo ad) => RevenuePaid?.Invoke(ad);
}
