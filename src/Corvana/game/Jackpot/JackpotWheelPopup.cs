/*
 * Offers the spin and reports the outcome through two callbacks handed over by
 * JackpotWheelController, which builds one popup and shows it again for later offers. SetCallbacks
 * comes before Show, and Show runs Entrance. A granted reward or a dismissal then runs Exit and
 * its own callback. The static IsAnimatingPopup links both coroutines: while it is set, button
 * presses are dropped and the controller opens no popup.
 */
using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Monetisation.Ads;

namespace Corvana.Game.Jackpot;

/// <summary>The offer of a jackpot spin for a rewarded ad; its dismiss button fades in only after a pause.</summary>
public sealed class JackpotWheelPopup : Component
{
    private Action? _onAdWatched;
    /// <summary>
    /// Runs on dismissal only, not after a watched ad; the controller uses it to remember that the
    /// next press may go straight to the ad.
    /// </summary>
    private Action? _close;

    /// <summary>An entrance or exit is running.</summary>
    public static bool IsAnimatingPopup { get; set; }

    public required Node Container { get; init; }
    public required Node Content { get; init; }
    public required Button SpinNowButton { get; init; }
    public required AlphaGroup Background { get; init; }
    public required AlphaGroup _noThanksCg { get; init; }
    public required Button NoThanksButton { get; init; }
    public required ILobbyAds Ads { get; init; }

    public float _animationDuration { get; init; } = 0.4f;
    public float _noThanksDelay { get; init; } = 1.2f;
    public float _noThanksFadeDuration { get; init; } = 0.3f;
    public float _spinNowScaleDelay { get; init; } = 0.15f;

    public bool IsShown => Container.ActiveSelf;

    protected override void Awake()
    {
        SpinNowButton.AddClick(WatchAd);
        NoThanksButton.AddClick(Close);
    }

    /// <summary>
    /// Replaces the previous pair, so repeated shows don't stack callbacks.
    /// </summary>
    public void SetCallbacks(Action onAdWatched, Action close)
    {
        _onAdWatched = onAdWatched;
        _close = close;
    }

    /// <summary>The spin-now button: a rewarded ad; the wheel opens once it was watched. A failed ad keeps the popup open.</summary>
    public void WatchAd()
    {
        if (IsAnimatingPopup)
            return;
        // The popup stays up until the reward is granted. A skipped ad runs neither callback, so
        // the player can press again.
        Ads.ShowRewardedVideo(() =>
        {
            StartCoroutine(Exit());
            _onAdWatched?.Invoke();
        }, null, AdPlacements.JackpotWheel);
    }

    /// <summary>The dismiss button.</summary>
    public void Close()
    {
        if (IsAnimatingPopup)
            return;
        StartCoroutine(Exit());
        _close?.Invoke();
    }

    /// <summary>
    /// Doesn't check IsAnimatingPopup itself; the caller must, or two coroutines would drive the
    /// same nodes.
    /// </summary>
    public void Show()
    {
        Node.SetActive(true);
        StartCoroutine(Entrance());
    }

    private IEnumerator Entrance()
    {
        IsAnimatingPopup = true;
        // Start values are set on each show, because the last Exit left the content and button at
        // scale zero.
        _noThanksCg.Alpha = 0f;
        _noThanksCg.Interactable = false;
        Container.SetActive(true);
        Background.Alpha = 0f;
        Background.FadeTo(1f, _animationDuration * 0.5f);
        Content.Rect.LocalScale = System.Numerics.Vector2.Zero;
        Content.ScaleTo(1f, _animationDuration).SetEase(Ease.OutBack);
        SpinNowButton.Node.Rect.LocalScale = System.Numerics.Vector2.Zero;
        SpinNowButton.Node.ScaleTo(1f, _animationDuration).SetDelay(_spinNowScaleDelay).SetEase(Ease.OutBack);
        // With the defaults this waits 0.4 + 0.15 + 1.2 = 1.75 s. The flag clears after another
        // 0.31 s, so the spin button also ignores presses for about 2.06 s.
        yield return Wait.Seconds(_animationDuration + _spinNowScaleDelay + _noThanksDelay);
        _noThanksCg.FadeTo(1f, _noThanksFadeDuration);
        yield return Wait.Seconds(_noThanksFadeDuration + 0.01f);
        _noThanksCg.Interactable = true;
        IsAnimatingPopup = false;
    }

    private IEnumerator Exit()
    {
        IsAnimatingPopup = true;
        _noThanksCg.Interactable = false;
        Background.FadeTo(0f, _animationDuration);
        Content.ScaleTo(0f, _animationDuration);
        SpinNowButton.Node.ScaleTo(0f, _animationDuration);
        // The two waits add up to _animationDuration, so the container is hidden only once the
        // tweens have had their full time.
        yield return Wait.Seconds(0.2f * _animationDuration);
        yield return Wait.Seconds(0.8f * _animationDuration);
        Container.SetActive(false);
        IsAnimatingPopup = false;
    }
}
