using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Lobby;

/// <summary>
/// Draws the lobby and moves between its two screens: the wheel screen with the spin counter and buttons,
/// and the info screen with the prize the wheel picked.
/// </summary>
public sealed class LobbyUIController : Component
{
    public const string DefaultSpinTextFormat = "{0}/{1} Spins";
    public const string DefaultPrizeTextFormat = "You're playing for a chance\n to {0}";

    /// <summary>Raised when the lobby screen is set up; the player's state listens to show draw results.</summary>
    public static event Action? OnLobbySetup;

    /// <summary>Raised whenever the wheel screen becomes the current screen.</summary>
    public static event Action? OnLobbyEnter;

    public required Label SpinCountText { get; init; }

    /// <summary>Shown while spins are left.</summary>
    public required Node SpinIndicatorOn { get; init; }

    public Node? SpinIndicatorOff { get; init; }

    public required Node WheelScreen { get; init; }

    public required Node InfoScreen { get; init; }

    public required Button SpinButton { get; init; }

    public required Button MoreSpinsButton { get; init; }

    public required Button ShuffleButton { get; init; }

    public required Button OpenPrizesButton { get; init; }

    public required Button OpenDrawsButton { get; init; }

    public required Button GoToQuizButton { get; init; }

    public required Button SpinAgainButton { get; init; }

    public required Label PrizeText { get; init; }

    public required Image PrizeImage { get; init; }

    /// <summary>The watch-an-ad badges shown on the spin-again button when no spin is left.</summary>
    public IReadOnlyList<Node> WatchAdMarkers { get; init; } = [];

    public Node? ReferralEntry { get; init; }

    public required ILobbyAds Ads { get; init; }

    public float SlideTime { get; init; } = 0.45f;

    public Ease SlideCurve { get; init; } = Ease.OutCubic;

    /// <summary>How far off-screen the two screens sit while the other one is shown.</summary>
    public float SlideDistance { get; init; } = 800f;

    public string _spinTextFormat { get; init; } = DefaultSpinTextFormat;

    public string _prizeTextFormat { get; init; } = DefaultPrizeTextFormat;

    private Vector2 _wheelScreenStart;

    /// <summary>The info screen is the current screen (from the wheel's stop until the way back starts).</summary>
    public bool OnInfoScreen { get; private set; }

    protected override void Awake() => _wheelScreenStart = WheelScreen.Rect.AnchoredPosition;

    public void SetBottomButtonActions(Action shuffleClicked, Action moreSpinsClicked, Action spinAgainClicked)
    {
        ShuffleButton.AddAction(shuffleClicked, true);
        MoreSpinsButton.AddAction(moreSpinsClicked, true);
        SpinAgainButton.AddAction(spinAgainClicked, true);
    }

    public void SetScreen(int spinsLeft, int maxSpins, Action quizButtonClicked, Action spinButtonClicked, Action openPrizes)
    {
        OnInfoScreen = false;
        InfoScreen.SetActive(false);
        GoToQuizButton.AddAction(quizButtonClicked, true);
        SpinButton.AddAction(spinButtonClicked, true);
        OpenPrizesButton.AddAction(openPrizes, true);
        SetSpinsText(spinsLeft, maxSpins);
        Ads.DisplayBanner();
        Spinner.Raise(OnLobbySetup);
        ReferralEntry?.SetActive(ServerSettings.GameSettings?.referalSettings?.androidEnabled == true);
        Spinner.Raise(OnLobbyEnter);
    }

    /// <summary>"{left}/{max} Spins"; from four spins left up the count stands on both sides of the slash.</summary>
    public void SetSpinsText(int spinsLeft, int maxSpins)
    {
        SpinCountText.Text = string.Format(CultureInfo.InvariantCulture, _spinTextFormat, spinsLeft, spinsLeft < 4 ? maxSpins : spinsLeft);
        SpinIndicatorOn.SetActive(spinsLeft > 0);
        SpinIndicatorOff?.SetActive(spinsLeft <= 0);
    }

    public void SpinWheel(int spinsLeft, int maxSpins)
    {
        SetSpinsText(spinsLeft, maxSpins);
        ShuffleButton.Interactable = false;
        SpinButton.Interactable = false;
        MoreSpinsButton.Interactable = false;
    }

    public void SpinFinished(string? prizeDescription, Picture? prizeIcon, bool showAd)
    {
        Ads.HideBanner();
        JuiceExtention.SlideScreenOut(WheelScreen, toLeft: false, () => WheelScreen.SetActive(false));
        JuiceExtention.SlideScreenIn(InfoScreen, fromLeft: true);
        HalvoEvents.RecordTransition(Spinner.PrizeSelectedLocation);
        SpinButton.Interactable = true;
        PrizeText.Text = string.Format(CultureInfo.InvariantCulture, _prizeTextFormat, prizeDescription ?? "");
        PrizeImage.Picture = prizeIcon;
        foreach (var marker in WatchAdMarkers)
            marker.SetActive(showAd);
        InfoScreen.SetActive(true);
        OnInfoScreen = true;
    }

    /// <summary>Slides the wheel screen back in from the left and the info screen out to the right.</summary>
    public void BackToWheel(Action? slideFinished)
    {
        StopSlides();
        OnInfoScreen = false;
        WheelScreen.SetActive(true);
        WheelScreen.Rect.AnchoredPosition = _wheelScreenStart with { X = -SlideDistance };
        WheelScreen.AnchoredMoveTo(_wheelScreenStart with { X = 0 }, SlideTime).SetEase(SlideCurve).OnComplete(() =>
        {
            InfoScreen.SetActive(false);
            slideFinished?.Invoke();
            Ads.DisplayBanner();
        });
        InfoScreen.AnchoredMoveTo(InfoScreen.Rect.AnchoredPosition with { X = SlideDistance }, SlideTime).SetEase(SlideCurve);
        HalvoEvents.RecordTransition(Spinner.LobbyLocation);
        Spinner.Raise(OnLobbyEnter);
    }

    /// <summary>The wheel screen at its start, the info screen hidden, the ad buttons usable again.</summary>
    public void ResetScreen()
    {
        StopSlides();
        OnInfoScreen = false;
        WheelScreen.Rect.AnchoredPosition = _wheelScreenStart;
        WheelScreen.SetActive(true);
        Ads.DisplayBanner();
        MoreSpinsButton.Interactable = true;
        ShuffleButton.Interactable = true;
        InfoScreen.SetActive(false);
        Spinner.Raise(OnLobbyEnter);
    }

    // a slide still running would finish later and hide the screen just brought back
    private void StopSlides()
    {
        Host.Tweens.KillOwnedBy(WheelScreen);
        Host.Tweens.KillOwnedBy(InfoScreen);
    }
}
