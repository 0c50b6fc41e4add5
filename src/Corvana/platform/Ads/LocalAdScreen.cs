using System.Globalization;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;

namespace Corvana.Platform.Ads;

/// <summary>
/// Drives one full-screen ad of the local network: the card's entrance and animated picture, the countdown and the
/// close button. It ends the show exactly once, when closed or, failing that, when its overlay is destroyed.
/// </summary>
public sealed class LocalAdScreen : Component
{
    private readonly LocalAdNetwork _network;
    private readonly AdScreenView _view;
    private readonly float _countdown;
    private float _elapsed;
    private bool _ended;

    internal LocalAdScreen(LocalAdNetwork network, LocalAdUnit unit, AdScreenView view, float countdownSeconds)
    {
        _network = network;
        Unit = unit;
        _view = view;
        _countdown = countdownSeconds;
    }

    public LocalAdUnit Unit { get; }
    public bool IsRewarded => Unit.Kind == AdKind.Rewarded;

    /// <summary>The rewarded countdown has run out and the reward was granted.</summary>
    public bool RewardGranted { get; private set; }

    public float SecondsLeft => Math.Max(0f, _countdown - _elapsed);

    /// <summary>An interstitial may be closed once its countdown is over; a rewarded ad at any time (early closing forfeits the reward).</summary>
    public bool CanClose => IsRewarded || SecondsLeft <= 0f;

    protected override void Awake()
    {
        _view.Close.AddClick(Close);
        _view.CallToAction.AddClick(() => _network.OnClicked(Unit));
        Refresh();
    }

    protected override void Start()
    {
        _view.Card.Rect.LocalScale = new System.Numerics.Vector2(0.85f);
        _view.Card.ScaleTo(1f, AdOverlayLayout.CardEnterSeconds).SetEase(Ease.OutBack).SetUnscaled();
        _view.Picture.ScaleTo(1.12f, AdOverlayLayout.PictureBobSeconds).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true).SetUnscaled();
        _view.Picture.TweenValue(-6f, 6f, AdOverlayLayout.PictureBobSeconds * 2, r => _view.Picture.Rect.Rotation = r)
            .SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true).SetUnscaled();
        _network.OnDisplayed(Unit);
    }

    protected override void Update()
    {
        if (_ended)
            return;
        _elapsed += Time.UnscaledDeltaTime;
        if (IsRewarded && !RewardGranted && SecondsLeft <= 0f)
        {
            RewardGranted = true;
            _network.OnRewardEarned(Unit);
        }

        Refresh();
    }

    /// <summary>Closes the ad when it may be closed; otherwise nothing happens.</summary>
    public void Close()
    {
        if (_ended || !CanClose)
            return;
        End();
        _view.Root.Destroy();
    }

    protected override void OnDestroy()
    {
        // the overlay went away some other way (screen teardown, shutdown): the caller still hears the end
        End();
    }

    private void End()
    {
        if (_ended)
            return;
        _ended = true;
        _network.OnFullScreenEnded(this);
    }

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(SecondsLeft);
        var seconds = left.ToString(CultureInfo.InvariantCulture);
        if (IsRewarded)
        {
            _view.Countdown.Text = RewardGranted ? "Reward earned!" : $"Reward in {seconds} s";
            _view.CloseLabel.Text = RewardGranted ? "Collect reward" : "Skip (no reward)";
        }
        else
        {
            _view.Countdown.Text = left > 0 ? $"Close in {seconds} s" : "Thanks for watching";
            _view.CloseLabel.Text = "Close";
            _view.Close.Interactable = CanClose;
        }
    }
}
