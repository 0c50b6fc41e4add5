/*
 * Opens the prize gallery when the quiz end flow raises its event, to which it listens from Awake
 * until OnDestroy, and gathers the unlocked prizes into a list on request.
 */
using Corvana.Engine.Core;
using Corvana.Game.QuizEnd;
using Halvo;

namespace Corvana.Game.Prizes;

/// <summary>Opens the collection screen (the lobby's prizes button, the end flow's view-in-collection).</summary>
public sealed class PrizesController : Component
{
    public PrizeGalleryUI? _prizeGallery;
    public readonly List<Collectable> _unlockedCollectables = [];

    protected override void Awake() => QuizFinishController.OnViewInStashPressed += OpenPrizePage;

    protected override void OnDestroy() => QuizFinishController.OnViewInStashPressed -= OpenPrizePage;

    public void OpenPrizePage() => _prizeGallery?.Show();

    /// <summary>
    /// The list is a snapshot: a prize unlocked later is missing until the next call.
    /// </summary>
    public void RefreshPrizes()
    {
        _unlockedCollectables.Clear();
        _unlockedCollectables.AddRange((ServerSettings.GameSettings?.collectables ?? []).Where(c => c.IsUnlocked));
    }
}
