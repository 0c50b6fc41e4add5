using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Game.State;

/// <summary>The prize-draw screen of the lobby: slides in from the right, and back out with an interstitial when the settings ask.</summary>
public sealed class PrizeDrawUI : Component
{
    public const string LeavePlacement = "Leave_Draws";

    public Node? _screen;
    public Button? _backButton;

    /// <summary>Fills the screen's content each time it is shown (the layout's own).</summary>
    public Action? OnShown;

    private Node Screen => _screen ?? Node;

    /// <summary>Shows the screen.</summary>
    public void Show()
    {
        PrizeAds.Current.HideBanner();
        _backButton?.AddAction(GoBack, overwriteAll: true);
        OnShown?.Invoke();
        ScreenSlide.SlideIn(Screen, fromLeft: false);
    }

    public void GoBack()
    {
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
        ScreenSlide.SlideOut(Screen, toLeft: false, () => Screen.SetActive(false));
    }
}
