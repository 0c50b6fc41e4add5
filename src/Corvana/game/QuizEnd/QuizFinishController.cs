using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Monetisation.Ads;
using Halvo;

namespace Corvana.Game.QuizEnd;

/// <summary>
/// The screens after a quiz that earned tickets: a new level of the prize (when one was reached), then the offer
/// to unlock a random locked prize for a rewarded ad, or the news that every prize is unlocked. The lobby
/// creates it per quiz; it removes itself when the player leaves.
/// </summary>
public sealed class QuizFinishController : Component
{
    public const string LobbyLocation = "Lobby";
    public const string AddedToCollectionLocation = "Added_To_Collection";
    public const float BringInTime = 0.3f;
    public const float CloseToX = -800f;

    /// <summary>The view-in-collection action; the prize page opens on it.</summary>
    public static event Action? OnViewInStashPressed;

    /// <summary>The flow is over; the lobby comes back in.</summary>
    public static event Action? OnQuizFinishClosed;

    public required Node TicketsAddedScreen { get; init; }
    public required Image TicketsAddedImage { get; init; }
    public required Node UnlockRandomItemScreen { get; init; }
    public required Image UnlockImage { get; init; }
    public required Label UnlockName { get; init; }
    public required Node AllPrizesUnlockedScreen { get; init; }
    public Node? InDrawScreen { get; init; }
    public Node? PrizeUnlockScreen { get; init; }
    public Node? AddedToCollectionScreen { get; init; }

    public ILobbyAds Ads { get; init; } = AdControllerAds.Instance;

    /// <summary>The root to remove when the flow ends; the component's own node when unset.</summary>
    public Node? Root { get; init; }

    private Collectable? _collectable;
    private Collectable? _randomCollectableToUnlock;

    public Collectable? PlayedPrize => _collectable;
    public Collectable? OfferedPrize => _randomCollectableToUnlock;

    /// <summary>Starts the flow for the prize the quiz was played for.</summary>
    public void DoQuizEndFlow(Collectable collectable)
    {
        ArgumentNullException.ThrowIfNull(collectable);
        _collectable = collectable;
        Debug.Log("collected: " + collectable.CompletedAfterQuizEnd, LogLevel.Message);
        if (collectable.HasCompletedNewWhole)
        {
            TicketsAddedImage.Picture = collectable.Icon;
            BringIn(TicketsAddedScreen);
        }
        else
        {
            GoToUnlockRandomItem();
        }
    }

    /// <summary>The offer of a random locked prize, or the all-unlocked screen when none is left.</summary>
    public void GoToUnlockRandomItem()
    {
        Hide(TicketsAddedScreen);
        var locked = (ServerSettings.GameSettings?.collectables ?? []).Where(c => c is not null && !c.IsUnlocked).ToArray();
        if (locked.Length == 0)
        {
            _randomCollectableToUnlock = null;
            BringIn(AllPrizesUnlockedScreen);
            return;
        }

        _randomCollectableToUnlock = locked[GameRandom.Range(0, locked.Length)];
        UnlockImage.Picture = _randomCollectableToUnlock.Icon;
        UnlockName.Text = _randomCollectableToUnlock.displayName;
        BringIn(UnlockRandomItemScreen);
    }

    public void ViewInStash() => Hooks.Invoke(OnViewInStashPressed, "Quiz end - view in collection listener: ");

    public void OnAddedToStashConfirm() => GoToUnlockRandomItem();

    /// <summary>A rewarded ad unlocks the offered prize; a failed ad leaves without it.</summary>
    public void OnUnlockPressed()
    {
        if (_randomCollectableToUnlock is null)
            return;
        if (!Ads.IsARewardVideoLoaded())
        {
            Ads.LoadAds();
            return;
        }

        var offered = _randomCollectableToUnlock;
        Ads.ShowRewardedVideo(() =>
        {
            offered.Unlock();
            LeaveFinishSequence();
        }, LeaveFinishSequence, AdPlacements.UnlockAfterQuiz);
    }

    public void LeaveFinishSequence()
    {
        if (IsDestroyed)
            return;
        HalvoEvents.RecordTransition(LobbyLocation);
        Hooks.Invoke(OnQuizFinishClosed, "Quiz end - closed listener: ");
        (Root ?? Node).Destroy();
    }

    public void ShowAddedToCollectionScreen()
    {
        if (AddedToCollectionScreen is null)
            return;
        BringIn(AddedToCollectionScreen);
        HalvoEvents.RecordTransition(AddedToCollectionLocation);
    }

    public void CloseDrawEnterScreen()
    {
        if (InDrawScreen is { } screen)
            MoveAway(screen, () => screen.SetActive(false));
    }

    public void ClosePrizeUnlockScreen()
    {
        if (PrizeUnlockScreen is { } screen)
            MoveAway(screen, () => (Root ?? Node).Destroy());
    }

    private static void BringIn(Node screen)
    {
        screen.SetActive(true);
        screen.AnchoredMoveTo(Vector2.Zero, BringInTime).SetEase(Ease.OutBack);
    }

    private static void Hide(Node screen) => screen.SetActive(false);

    private static void MoveAway(Node screen, Action then) =>
        screen.AnchoredMoveTo(new Vector2(CloseToX, screen.Rect.AnchoredPosition.Y), BringInTime).SetEase(Ease.InQuad).OnComplete(then);

    public static void ResetEvents()
    {
        OnViewInStashPressed = null;
        OnQuizFinishClosed = null;
    }
}
