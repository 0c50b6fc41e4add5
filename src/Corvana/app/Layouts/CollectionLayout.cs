/*
 * Builds the prize collection screen, hidden, and returns the PrizeGalleryUI that fills it. Build
 * stacks a title bar, a summary line, a scrolling three-column grid and an unlock button, and asks
 * UnlockedPopup for a card that announces a new prize. The grid is left empty: the controller gets
 * a template that builds one cell in a given container, along with that container. It also gets a
 * delegate for the popup, so it can announce a prize without knowing the popup's nodes.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.QuizEnd;

namespace Corvana.App.Layouts;

/// <summary>The collection screen: a title bar with the way back, the summary, a scrolling grid of prize cells and the unlock button.</summary>
public static class CollectionLayout
{
    public const string RootName = "PrizeGallery";
    public const string Title = "My Collection";
    public const string UnlockCaption = "Unlock a prize";
    public const float UnlockedPopupSeconds = 2.2f;

    public static readonly Color Backdrop = Color.FromHex("#2D1B69");

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>Builds the hidden screen under <paramref name="parent"/>; <see cref="PrizeGalleryUI.Show"/> brings it in.</summary>
    public static PrizeGalleryUI Build(Node parent, Pictures? pictures = null)
    {
        // Reassigning the parameter means the cell template further down captures the resolved
        // pictures, never null.
        pictures ??= Theme.Pictures;
        var screen = Theme.FullScreen(parent, RootName);
        Theme.RoundedPanel(screen, Backdrop, 0);

        var bar = Theme.Child(screen, "TitleBar", Top, new Vector2(1080, 220));
        Theme.RoundedPanel(bar, Theme.Card, 0);
        var back = Theme.PillButton(bar, "BackButton", "Back", Theme.Warn, new Vector2(0f, 0.5f), new Vector2(220, 110), new Vector2(40, 0));
        Theme.Text(Theme.Child(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(560, 120)), Title, 76, Color.White, title: true);
        Theme.Child(bar, "Trophy", new Vector2(1f, 0.5f), new Vector2(120, 120), new Vector2(-50, 0))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("trophy"), PreserveAspect = true });

        var summary = Theme.Text(Theme.Child(screen, "Summary", Top, new Vector2(1000, 90), new Vector2(0, 240)), "", 48, Theme.Sun, title: true);

        var view = screen.AddChild("Cells");
        view.Rect.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        view.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors stretched over the whole screen, the size is the screen's less these
        // amounts: 350 is kept free at the top for the bar and summary, 260 at the bottom for the
        // unlock button, and 20 on each side.
        view.Rect.SizeDelta = new Vector2(-40, -(350 + 260));
        // Moves the centre down by 45 so that the margins come out uneven. On a screen 1920 high
        // the view is 1310 high with its centre at 1005, so it runs from 350 to 1660, which is 260
        // above the bottom.
        view.Rect.AnchoredPosition = new Vector2(0, (350 - 260) / 2f);
        var list = view.AddComponent<ScrollList>();
        // The grid goes on the list's content node, the same node that the controller later
        // receives as the container for cells. FitContent lets that node grow with its rows, so
        // the list has something to scroll.
        list.Content.AddComponent(new GridLayout
        {
            CellSize = PrizeCellLayout.CellSize,
            Spacing = new Vector2(24, 28),
            Columns = 3,
            HorizontalAlign = HorizontalAlign.Center,
            Padding = new Padding(0, 10, 0, 40),
            FitContent = true,
        });

        var unlock = Theme.PillButton(screen, "UnlockButton", UnlockCaption, Theme.Go, Bottom, new Vector2(720, 160), new Vector2(0, -60));
        var adIcon = Theme.Child(unlock.Node, "AdIcon", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(36, 0));
        adIcon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("watch-ad"), PreserveAspect = true });
        // Shifts the caption right to make room for the ad icon on the left. It relies on
        // PillButton naming its text node "Label"; under another name this line would throw.
        unlock.Node.Find("Label")!.Rect.AnchoredPosition = new Vector2(50, 0);
        unlock.Node.AddComponent(new LoopMotion(n => n.ScaleTo(1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        back.Node.AddComponent(new BackKey { Button = back });
        var (popup, show) = UnlockedPopup(screen, pictures);
        // Hidden before the controller is added, so the controller joins an inactive node.
        screen.SetActive(false);
        return screen.AddComponent(new PrizeGalleryUI
        {
            _cellTemplate = container => PrizeCellLayout.Build(container, pictures),
            _cellContainer = list.Content,
            _unlockButton = unlock,
            _summaryText = summary,
            _backButton = back,
            _unlockedPopup = show,
        });
    }

    /// <summary>The small "unlocked" card: pops in with the prize, and leaves by itself or on a tap.</summary>
    private static (Node Popup, Action<string, Picture?> Show) UnlockedPopup(Node screen, Pictures pictures)
    {
        var (popup, card, body) = Popups.Card(screen, "ItemUnlockedPopup", "unlock", "New prize!", "", Theme.Go);
        // The shared card is resized here and its title, text and button are placed again to fit a
        // prize picture between them.
        card.Rect.SizeDelta = new Vector2(820, 940);
        card.Find("Title")!.Rect.AnchoredPosition = new Vector2(0, 170);
        var prize = Theme.Child(card, "Prize", Top, new Vector2(280, 280), new Vector2(0, 250));
        var prizeImage = prize.AddComponent(new Image { PreserveAspect = true });
        // All three are set to the top centre, so the offset below counts from the card's top. The
        // picture ends at 250 + 280 = 530 and the text starts 20 lower, at 550.
        body.Node.Rect.AnchorMin = body.Node.Rect.AnchorMax = body.Node.Rect.Pivot = Top;
        body.Node.Rect.SizeDelta = new Vector2(760, 120);
        body.Node.Rect.AnchoredPosition = new Vector2(0, 550);
        body.Color = Theme.Ink;
        var ok = Theme.PillButton(card, "OkButton", "Great!", Theme.Go, Bottom, new Vector2(420, 130), new Vector2(0, -50));
        ok.AddClick(() => popup.SetActive(false));
        // The key handler sits on a node inside the popup, so it is part of the active tree only
        // while the popup is.
        ok.Node.AddComponent(new BackKey { Button = ok });
        var unlocked = popup.AddComponent(new ItemUnlockedPopup { Image = prizeImage, Text = body });
        return (popup, (name, picture) =>
        {
            // The name and picture are set before the popup is activated, so it never appears with
            // the previous prize.
            unlocked.Set(name, picture);
            popup.SetAsLastSibling();
            popup.SetActive(true);
        });
    }
}
