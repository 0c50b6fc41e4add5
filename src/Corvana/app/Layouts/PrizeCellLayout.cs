/*
 * Builds one prize cell with its unlocked and locked views stacked on the same card and gives the
 * parts to a PrizeHolderUI, which fills them in. The prize picture and the level badges belong to
 * the cell itself, so they exist in either state. Sibling order matters: what is added later
 * covers what came before, and Build reorders the badges at the end for that reason.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;

namespace Corvana.App.Layouts;

/// <summary>One cell of the collection: a white card with the prize, its ticket progress and levels, or a lock.</summary>
public static class PrizeCellLayout
{
    public static readonly Vector2 CellSize = new(320, 430);
    public static readonly Color Progress = Color.FromHex("#22C55E");
    public static readonly Color Track = Color.FromHex("#E6DEFF");
    public static readonly Color Level = Color.FromHex("#FFC531");

    public const string TickPicture = "check";
    public const string TicketPicture = "ticket";
    public const string LockPicture = "lock";

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static PrizeHolderUI Build(Node container, Pictures? pictures = null)
    {
        pictures ??= Theme.Pictures;
        var cell = container.AddChild("PrizeCell");
        cell.Rect.SizeDelta = CellSize;
        Theme.RoundedPanel(cell, Color.White, 40);

        // A child of the cell and not of "Unlocked", so a locked prize can still be seen, dimmed,
        // through the lock's shade.
        var picture = Theme.Child(cell, "Picture", Top, new Vector2(200, 200), new Vector2(0, 36));
        var prizeImage = picture.AddComponent(new Image { PreserveAspect = true });

        var unlocked = Theme.FullScreen(cell, "Unlocked");
        var corner = Theme.Child(unlocked, "Corner", new Vector2(1f, 0f), new Vector2(170, 64), new Vector2(-14, 14));
        Theme.RoundedPanel(corner, Theme.Ink, 32);
        var cornerIcon = Theme.Child(corner, "Icon", new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(12, 0))
            .AddComponent(new Image { PreserveAspect = true, Picture = pictures.LoadOrPlaceholder(TicketPicture) });
        var cornerText = Theme.Text(Theme.Child(corner, "Text", new Vector2(1f, 0.5f), new Vector2(110, 56), new Vector2(-10, 0)), "0/0", 34, Color.White, title: true);
        // "25/100" still fits the corner
        cornerText.AutoSize = true;
        // Below this size the text shrinks no further, so a much longer count than the one above
        // could outgrow its width of 110.
        cornerText.MinFontSize = 22;

        // Covers 108 to 138 above the card's bottom edge. The badges reach from 22 to 98, so the
        // bar clears them by 10.
        var bar = Theme.Child(unlocked, "Progress", Bottom, new Vector2(260, 30), new Vector2(0, -108));
        var progress = bar.AddProgressBar(Track, Progress, 15);

        var current = LevelBadge(cell, "CurrentLevel", new Vector2(0f, 1f), new Vector2(30, -22), Level);
        var next = LevelBadge(cell, "NextLevel", new Vector2(1f, 1f), new Vector2(-30, -22), Track);
        Theme.Text(Theme.Child(cell, "LevelCaption", Bottom, new Vector2(140, 60), new Vector2(0, -30)), "Level", 34, Theme.Ink, title: true);

        var locked = Theme.FullScreen(cell, "Locked");
        // The radius of 40 matches the card's, or the shade would show at the corners. It takes no
        // pointer input, so a press on a locked cell is not caught by it.
        Theme.RoundedPanel(locked, Theme.Ink.WithAlpha(0.6f), 40).RaycastTarget = false;
        Theme.Child(locked, "LockIcon", new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -40))
            .AddComponent(new Image { PreserveAspect = true, Picture = pictures.LoadOrPlaceholder(LockPicture) });
        Theme.Text(Theme.Child(locked, "LockedText", new Vector2(0.5f, 0.5f), new Vector2(280, 60), new Vector2(0, 50)), "Locked", 44, Color.White, title: true);
        // the level texts stay readable above the lock
        current.Node.SetAsLastSibling();
        // The "Level" caption is not raised with the badges, so it stays under the lock's shade.
        next.Node.SetAsLastSibling();

        // Both pictures are handed over so that the corner icon can change between ticket and
        // tick; it starts as the ticket.
        return cell.AddComponent(new PrizeHolderUI
        {
            _lockedView = locked,
            _unlockedView = unlocked,
            _prizeImage = prizeImage,
            _progressBar = progress,
            _cornerIcon = cornerIcon,
            _cornerText = cornerText,
            _currentLevelText = current,
            _nextLevelText = next,
            _tickPicture = pictures.LoadOrPlaceholder(TickPicture),
            _ticketPicture = pictures.LoadOrPlaceholder(TicketPicture),
        });
    }

    /// <summary>
    /// A badge of 76 with radius 38 is a circle. The label sits on the badge's own node, which
    /// Build depends on: raising label.Node moves the coloured disc and the number together.
    /// </summary>
    private static Label LevelBadge(Node cell, string name, Vector2 anchor, Vector2 position, Color color)
    {
        var badge = Theme.Child(cell, name, anchor, new Vector2(76, 76), position);
        Theme.RoundedPanel(badge, color, 38).RaycastTarget = false;
        return Theme.Text(badge, "0", 40, Theme.Ink, title: true);
    }
}
