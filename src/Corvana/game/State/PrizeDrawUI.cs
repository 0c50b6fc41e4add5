using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.State;

/// <summary>The prize-draw screen of the lobby: slides in from the right, and back out with an interstitial when the settings ask.</summary>
public sealed class PrizeDrawUI : Component
{
    public const string LeavePlacement = "Leave_Draws";

    public Node? _screen;
    public Button? _backButton;
    private bool _leaving;

    /// <summary>Shown while a won prize waits to be claimed; opens the win popup.</summary>
    public Button? _claimButton;

    /// <summary>Fills the screen's content each time it is shown (the layout's own).</summary>
    public Action? OnShown;

    private Node Screen => _screen ?? Node;

    /// <summary>Shows the screen.</summary>
    public void Show()
    {
        PrizeAds.Current.HideBanner();
        _leaving = false;
        if (_backButton is { } back)
            back.Interactable = true;
        _backButton?.AddAction(GoBack, overwriteAll: true);
        _claimButton?.AddAction(OpenClaim, overwriteAll: true);
        UpdateClaimButton();
        OnShown?.Invoke();
        JuiceExtention.SlideScreenIn(Screen, fromLeft: true);
    }

    public void OpenClaim()
    {
        ServerSettings.Lobby?.OpenClaim();
        UpdateClaimButton();
    }

    private void UpdateClaimButton() => _claimButton?.Node.SetActive(ServerSettings.prizesWon.Count > 0);

    protected override void Update()
    {
        // the claim may go through while the screen is up
        if (_claimButton is { } claim && claim.Node.ActiveSelf && ServerSettings.prizesWon.Count == 0)
            claim.Node.SetActive(false);
    }

    public void GoBack()
    {
        // once on the way out (an ad first, then the slide) a second back would show a second ad or leave twice
        if (_leaving)
            return;
        _leaving = true;
        if (_backButton is { } back)
            back.Interactable = false;
        var ads = PrizeAds.Current;
        if (ServerSettings.GameSettings?.adSettings is { interAfterLeavingDraws: true } && ads.IsInterstitialLoaded)
            ads.ShowInterstitial(Close, LeavePlacement);
        else
            Close();
    }

    private void Close()
    {
        HalvoEvents.RecordBackTransition();
        PrizeAds.Current.ShowBanner();
        JuiceExtention.SlideScreenOut(Screen, toLeft: true, () => Screen.SetActive(false));
    }
}
