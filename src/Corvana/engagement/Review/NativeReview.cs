/*
 * Offers a review around a withdrawal by following three events of the shared hub. Opening the
 * withdraw screen resets the offer and requests review data, the withdrawal's response decides
 * whether the player qualifies, and hiding the screen launches the review if both are in place.
 * The data arrives by callback, so it may still be missing when the screen closes, and then
 * nothing launches.
 */
using Corvana.Engine.Core;
using Corvana.Platform.Review;
using Halvo.Wallet;

namespace Halvo;

/// <summary>After a successful withdrawal the review is offered when the withdraw screen closes; the service decides what shows.</summary>
public sealed class NativeReview : Component
{
    public const string HasReviewedKey = "HasReviewed";

    /// <summary>
    /// Handlers are kept in fields so that OnDestroy removes the very delegates Awake added.
    /// </summary>
    private readonly Action _goToWithdraw;
    private readonly Action<bool, string?, int> _onWithdraw;
    private readonly Action _hideWithdraw;
    private bool _shouldShow;
    private ReviewInfo? _info;

    public NativeReview()
    {
        _goToWithdraw = GoToWithdraw;
        _onWithdraw = OnWithdrawResponse;
        _hideWithdraw = HideWithdraw;
    }

    public required IReviewService Service { get; init; }

    public bool ShouldShow => _shouldShow;

    public bool HasReviewData => _info is not null;

    protected override void Awake()
    {
        Event.Transition.GoToWithdraw += _goToWithdraw;
        Event.OnWithdrawResponse += _onWithdraw;
        Event.Transition.HideWithdraw += _hideWithdraw;
    }

    protected override void OnDestroy()
    {
        // the hub's events are never null: removing the last handler puts back a no-op
        Event.Transition.GoToWithdraw = (Event.Transition.GoToWithdraw - _goToWithdraw) ?? (static () => { });
        Event.OnWithdrawResponse = (Event.OnWithdrawResponse - _onWithdraw) ?? (static (_, _, _) => { });
        Event.Transition.HideWithdraw = (Event.Transition.HideWithdraw - _hideWithdraw) ?? (static () => { });
    }

    private void GoToWithdraw()
    {
        _shouldShow = false;
        Service.RequestReviewFlow((info, error) =>
        {
            if (string.IsNullOrEmpty(error))
                _info = info;
        });
    }

    /// <summary>
    /// The latest response decides: a failure after a success withdraws the offer, and so does a
    /// stored 1 under HasReviewedKey.
    /// </summary>
    private void OnWithdrawResponse(bool success, string? error, int amount) =>
        _shouldShow = success && Prefs.GetInt(HasReviewedKey, 0) != 1;

    private void HideWithdraw()
    {
        if (!_shouldShow || _info is not { } info)
            return;
        Service.LaunchReviewFlow(info, error =>
        {
            // The data serves one launch, even a failed one; the next GoToWithdraw requests it
            // again.
            _info = null;
            if (!string.IsNullOrEmpty(error))
                Debug.Log("error displaying review: " + error, LogLevel.Error);
        });
        // Cleared so that hiding the screen again does not launch a second review for the same
        // withdrawal.
        _shouldShow = false;
    }
}
