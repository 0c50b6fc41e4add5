namespace Corvana.Game.Lobby;

/// <summary>What the lobby asks of the ads: placements name where an ad was asked for.</summary>
public interface ILobbyAds
{
    bool IsARewardVideoLoaded();

    bool IsAnInterstitialLoaded();

    /// <summary><paramref name="onSuccess"/> runs when the reward is granted, <paramref name="onFail"/> when the ad fails; a skipped ad runs neither.</summary>
    void ShowRewardedVideo(Action? onSuccess, Action? onFail, string placement);

    /// <summary><paramref name="onSuccess"/> runs when the ad closes, <paramref name="onFail"/> when it fails to show.</summary>
    void ShowInterstitial(Action? onSuccess, Action? onFail, string placement);

    void LoadAds();

    void DisplayBanner();

    void HideBanner();

    /// <summary>Whether the ad service holds the player's consent to personalised ads.</summary>
    bool HasUserConsent { get; }
}
