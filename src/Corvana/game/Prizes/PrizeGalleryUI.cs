using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Prizes;

/// <summary>
/// The collection screen: a cell per collectable (unlocked ones first), how many are unlocked and
/// collected, and a button that unlocks a random locked prize for a rewarded ad.
/// </summary>
public sealed class PrizeGalleryUI : Component
{
    public const string DefaultUnlockFormat = "{0} items unlocked, {1} collected!";
    public const string Transition = "Prize_Gallery";
    public const string UnlockPlacement = "My_Collection";
    public const string LeavePlacement = "Prize_Gallery";
    public const int InterstitialAfterRewardSeconds = 10;

    /// <summary>Builds one cell under the container.</summary>
    public Func<Node, PrizeHolderUI>? _cellTemplate;
    public Node? _cellContainer;
    public Button? _unlockButton;
    public Label? _summaryText;
    public string _unlockFormat = DefaultUnlockFormat;
    public Button? _backButton;
    private bool _leaving;

    /// <summary>Shows the unlocked confirmation with the prize's name and picture.</summary>
    public Action<string, Picture?>? _unlockedPopup;

    /// <summary>The screen that slides; the component's node when unset.</summary>
    public Node? _screen;

    public bool _cellsCreated;
    public readonly List<PrizeHolderUI> _cells = [];

    private Node Screen => _screen ?? Node;

    /// <summary>Shows the screen: builds it the first time, redraws it after.</summary>
    public void Show()
    {
        PrizeAds.Current.HideBanner();
        _leaving = false;
        if (_backButton is { } back)
            back.Interactable = true;
        _backButton?.AddAction(GoBack, overwriteAll: true);
        _unlockButton?.AddAction(OnUnlockForRVPressed, overwriteAll: true);
        SetUp();
        HalvoEvents.RecordTransition(Transition);
        JuiceExtention.SlideScreenIn(Screen, fromLeft: true);
    }

    public void SetUp()
    {
        var collectables = ServerSettings.GameSettings?.collectables ?? [];
        if (_cellsCreated)
        {
            foreach (var cell in _cells)
                cell.UpdateUI();
            WriteSummary(collectables);
            UpdateUnlockButton(collectables);
            return;
        }

        _cells.Clear();
        if (_cellContainer is not null)
        {
            foreach (var child in _cellContainer.Children.ToArray())
                child.DestroyImmediate();
        }
        WriteSummary(collectables);
        var ordered = collectables.Where(c => c.IsUnlocked).Concat(collectables.Where(c => !c.IsUnlocked)).ToList();
        if (_cellTemplate is not null && _cellContainer is not null)
        {
            foreach (var c in ordered)
            {
                var cell = _cellTemplate(_cellContainer);
                cell.Set(c);
                _cells.Add(cell);
            }
        }
        _cellsCreated = true;
        UpdateUnlockButton(collectables);
    }

    public string SummaryText(IReadOnlyCollection<Collectable> collectables) =>
        string.Format(CultureInfo.InvariantCulture, _unlockFormat, collectables.Count(c => c.IsUnlocked), collectables.Count(c => c.IsCollected));

    private void WriteSummary(Collectable[] collectables)
    {
        if (_summaryText is not null)
            _summaryText.Text = SummaryText(collectables);
    }

    private void UpdateUnlockButton(Collectable[] collectables) =>
        _unlockButton?.Node.SetActive(collectables.Any(c => !c.IsUnlocked));

    public void OnUnlockForRVPressed()
    {
        var ads = PrizeAds.Current;
        if (ads.IsRewardedLoaded)
            ads.ShowRewarded(UnlockRandomItem, null, UnlockPlacement);
        else
            ads.LoadAds();
    }

    /// <summary>The reward: one locked prize, picked at random, is unlocked.</summary>
    public void UnlockRandomItem()
    {
        var locked = (ServerSettings.GameSettings?.collectables ?? []).Where(c => !c.IsUnlocked).ToList();
        if (locked.Count == 0)
        {
            Debug.Log("no locked items", LogLevel.Warning);
            return;
        }
        var pick = locked[Corvana.Engine.Core.GameRandom.Shared.Next(locked.Count)];
        pick.Unlock();
        _unlockedPopup?.Invoke(pick.displayName, pick.Icon);
        SetUp();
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
        var settings = ServerSettings.GameSettings?.adSettings;
        if (settings is { interAfterLeavingPrizes: true } && ads.SecondsSinceLastRewarded > InterstitialAfterRewardSeconds && ads.IsInterstitialLoaded)
            ads.ShowInterstitial(Close, LeavePlacement);
        else
            Close();
    }

    private void Close()
    {
        PrizeAds.Current.ShowBanner();
        HalvoEvents.RecordBackTransition();
        JuiceExtention.SlideScreenOut(Screen, toLeft: true, () => Screen.SetActive(false));
    }
}
