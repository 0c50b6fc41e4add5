/*
 * Draws one prize cell from its Collectable. Set stores the prize and draws it; UpdateUI can be
 * called again later to show a changed ticket count or a new unlock, as it reads the prize afresh
 * each time. View fields left null are skipped.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Game.Prizes;

/// <summary>One cell of the collection: the prize, locked or with its ticket progress and levels.</summary>
public sealed class PrizeHolderUI : Component
{
    public const string CornerFormat = "{0}/{1}";

    public Collectable? collectable;
    public Node? _lockedView;
    public Node? _unlockedView;
    public Image? _prizeImage;
    public ProgressBar? _progressBar;
    public Image? _cornerIcon;
    public Label? _cornerText;
    public Label? _currentLevelText;
    public Label? _nextLevelText;
    public Picture? _tickPicture;
    public Picture? _ticketPicture;

    public void Set(Collectable c)
    {
        collectable = c;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (collectable is not { } c)
            return;
        if (_prizeImage is not null)
            _prizeImage.Picture = c.Icon;
        var unlocked = c.IsUnlocked;
        _lockedView?.SetActive(!unlocked);
        _unlockedView?.SetActive(unlocked);

        if (unlocked)
        {
            var amount = c.amount;
            // a catalogue entry without a positive ticket count shows no progress rather than dividing by it
            var perLevel = c.ticketsRequired;
            // Progress is what is left over after whole levels: 12 tickets at 5 per level give 2,
            // so the corner reads 2/5, the bar stands at 0.4 and the level labels show 2 and 3.
            var progress = perLevel > 0 ? amount % perLevel : 0;
            if (_cornerText is not null)
                _cornerText.Text = string.Format(CultureInfo.InvariantCulture, CornerFormat, progress, perLevel);
            // The tick goes by the total, not the remainder: an unlocked prize with 10 tickets at
            // 5 per level shows 0/5 with the tick.
            if (_cornerIcon is not null)
                _cornerIcon.Picture = c.IsCollected ? _tickPicture : _ticketPicture;
            if (_progressBar is not null)
                _progressBar.Value = perLevel > 0 ? (float)progress / perLevel : 0;
            Debug.Log(c.displayName, LogLevel.Message);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "c.amount: {0}", amount), LogLevel.Message);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "c.ticketsRequired: {0}", perLevel), LogLevel.Message);
        }

        // Written for locked prizes too, since levels come from the tickets alone.
        var level = c.CompletedWhole;
        if (_currentLevelText is not null)
            _currentLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
        if (_nextLevelText is not null)
            _nextLevelText.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }
}
