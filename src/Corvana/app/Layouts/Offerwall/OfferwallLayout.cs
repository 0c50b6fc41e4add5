/*
 * Builds the three visible parts of the offerwall: the lobby button, an introduction card and the
 * task screen with its rows. The methods return nodes and widgets without attaching click
 * handlers, so behaviour comes from the components that receive them. The introduction, the screen
 * and its rows are left inactive, and the receiver has to activate them. BuildScreen calls
 * BuildRow for a fixed number of rows, which start with empty texts and are filled later.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Monetisation.Offerwall;

namespace Corvana.App.Layouts.Offerwall;

/// <summary>The offerwall's lobby button, its one-time introduction and the screen of tasks.</summary>
public static class OfferwallLayout
{
    public const string CallToActionName = "OfferwallButton";
    public const string IntroductionName = "OfferwallIntro";
    public const string IntroductionGoName = "OfferwallIntroGo";
    public const string IntroductionCloseName = "OfferwallIntroClose";
    public const string ScreenName = "Offerwall";
    public const string CloseName = "OfferwallBack";
    public const string ClaimName = "OfferClaim";
    public const string Caption = "Earn sats";
    public const string Title = "EARN SATS";
    public const string IntroTitle = "Earn sats with tasks";
    public const string IntroBody = "Finish simple tasks in the game and the sats go straight into your wallet.";
    /// <summary>
    /// The rows are made up front, with indices 0 to 5, and the screen gets just these to fill.
    /// Raising the number makes the list longer downwards by 210 a row.
    /// </summary>
    public const int MaxRows = 6;

    public static readonly Color RowColor = Color.FromHex("#5B2FD1");
    public static readonly Color BarBack = Color.FromHex("#2A1260");

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);

    public static (Node Root, Button Button) BuildCallToAction(Node parent, Pictures pictures, Vector2 position)
    {
        // A zero anchor is the parent's top left corner, so position counts right and down from
        // there.
        var button = Theme.PillButton(parent, CallToActionName, Caption, Color.FromHex("#06D6A0"), Vector2.Zero, new Vector2(240, 90), position);
        var label = button.Node.Find("Label")!;
        // The caption is narrowed and moved right because the icon takes 16 to 80 from the
        // button's left edge. The size, offset and font are set after PillButton, which has
        // already chosen its own.
        label.Rect.SizeDelta = new Vector2(150, 70);
        label.Rect.AnchoredPosition = new Vector2(30, 0);
        label.GetComponent<Label>()!.FontSize = 36;
        var icon = Theme.Child(button.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(16, 0));
        icon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("gift"), PreserveAspect = true });
        // Root is the button's own node, so hiding it hides the whole entry.
        return (button.Node, button);
    }

    public static (Node Root, Button Go, Button Close) BuildIntroduction(Node parent, Pictures pictures)
    {
        var root = Theme.FullScreen(parent, IntroductionName);
        Theme.RoundedPanel(root, Theme.Shade, 0);
        var card = Theme.Child(root, "Card", Centre, new Vector2(860, 860));
        Theme.RoundedPanel(card, Color.White, 72);
        // The negative offset lifts the badge 90 above the card's top edge. The remaining 150 lie
        // inside the card, and the title starts at 190, 40 below the badge.
        var badge = Theme.Child(card, "Badge", Top, new Vector2(240, 240), new Vector2(0, -90));
        Theme.RoundedPanel(badge, Color.FromHex("#06D6A0"), 120);
        Theme.Child(badge, "Icon", Centre, new Vector2(160, 160)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("gift"), PreserveAspect = true });
        Theme.Text(Theme.Child(card, "Title", Top, new Vector2(780, 120), new Vector2(0, 190)), IntroTitle, 70, Theme.Ink, title: true);
        Theme.Text(Theme.Child(card, "Body", Centre, new Vector2(720, 260), new Vector2(0, 0)), IntroBody, 48, Theme.Ink.WithAlpha(0.8f), wrap: true);
        var go = Theme.PillButton(card, IntroductionGoName, "Show tasks", Theme.Go, new Vector2(0.5f, 1f), new Vector2(540, 140), new Vector2(0, -170));
        // A plain text button without a panel: the Button and the caption share one node. It
        // covers 50 to 140 above the card's bottom edge and the main button 170 to 310, leaving 30
        // between them.
        var close = Theme.Child(card, IntroductionCloseName, new Vector2(0.5f, 1f), new Vector2(360, 90), new Vector2(0, -50));
        var closeButton = close.AddComponent(new Button());
        // The back key is tied to "Not now", so going back counts as declining and not as opening
        // the tasks.
        close.AddComponent(new Corvana.Game.Prizes.BackKey { Button = closeButton });
        Theme.Text(close, "Not now", 44, Theme.Ink.WithAlpha(0.6f), title: true);
        root.SetActive(false);
        return (root, go, closeButton);
    }

    public static OfferwallScreen BuildScreen(Node parent, Pictures pictures)
    {
        var root = Theme.FullScreen(parent, ScreenName);
        Theme.RoundedPanel(root, Theme.Background, 0);
        var header = Theme.Child(root, "Header", Top, new Vector2(1080, 200), new Vector2(0, 60));
        Theme.Child(header, "Icon", new Vector2(0f, 0.5f), new Vector2(130, 130), new Vector2(70, 0))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("gift"), PreserveAspect = true });
        Theme.Text(Theme.Child(header, "Title", Centre, new Vector2(700, 150)), Title, 100, Theme.Sun, title: true);
        Theme.Text(Theme.Child(root, "Subtitle", Top, new Vector2(960, 90), new Vector2(0, 250)),
            "Tasks count what you do in the game. Rewards go to your wallet.", 40, Color.White.WithAlpha(0.8f), wrap: true);

        var rows = new List<OfferRow>();
        // Rows are added in index order, so their place in the list matches their place on the
        // screen from the top.
        for (var i = 0; i < MaxRows; i++)
            rows.Add(BuildRow(root, pictures, i));
        var message = Theme.Text(Theme.Child(root, "Message", Top, new Vector2(900, 160), new Vector2(0, 1500)), "", 44, Color.White, wrap: true);
        var close = Theme.PillButton(root, CloseName, "Back", Theme.Card, new Vector2(0.5f, 1f), new Vector2(460, 130), new Vector2(0, -210));
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
        // The screen is handed back hidden, already holding its component and rows, so it can be
        // filled before it is seen.
        root.SetActive(false);
        return root.AddComponent(new OfferwallScreen { Rows = rows, Message = message, CloseButton = close });
    }

    private static OfferRow BuildRow(Node parent, Pictures pictures, int index)
    {
        // Rows start at 370 and repeat every 210: index 0 lies at 370, index 2 at 790. With a
        // height of 190 that leaves 20 between them.
        var row = Theme.Child(parent, "Offer " + index, Top, new Vector2(980, 190), new Vector2(0, 370 + index * 210));
        Theme.RoundedPanel(row, RowColor, 40);
        var title = Theme.Text(Theme.Child(row, "Title", Vector2.Zero, new Vector2(600, 60), new Vector2(36, 20)), "", 40, Color.White, title: true);
        // A long title may shrink from 40 down to 28 to fit its width of 600, which keeps it clear
        // of the reward on the right.
        title.AutoSize = true;
        title.MinFontSize = 28;
        title.HorizontalAlign = HorizontalAlign.Left;
        var description = Theme.Text(Theme.Child(row, "Description", Vector2.Zero, new Vector2(640, 50), new Vector2(36, 80)), "", 32, Color.White.WithAlpha(0.75f));
        description.HorizontalAlign = HorizontalAlign.Left;
        var bar = Theme.Child(row, "Bar", Vector2.Zero, new Vector2(480, 26), new Vector2(36, 140));
        Theme.RoundedPanel(bar, BarBack, 13);
        var fill = Theme.FullScreen(bar, "Fill");
        // The fill's right edge follows AnchorMax.X as a share of the bar, and 0 makes it start
        // with no width. A value of 0.25 would fill 120 of the 480.
        fill.Rect.AnchorMax = new Vector2(0f, 1f);
        var fillImage = fill.AddComponent(new Image { Color = Theme.Go, CornerRadius = 13 });
        var progress = Theme.Text(Theme.Child(row, "Progress", Vector2.Zero, new Vector2(140, 40), new Vector2(530, 133)), "", 32, Color.White, title: true);
        var reward = Theme.Text(Theme.Child(row, "Reward", new Vector2(1f, 0f), new Vector2(260, 60), new Vector2(-24, 20)), "", 40, Theme.Sun, title: true);
        var coin = Theme.Child(row, "Coin", new Vector2(1f, 0f), new Vector2(48, 48), new Vector2(-270, 26));
        coin.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("bitcoin"), PreserveAspect = true });
        var claim = Theme.PillButton(row, ClaimName, "Claim", Theme.Go, new Vector2(1f, 1f), new Vector2(230, 90), new Vector2(-24, -16));
        // Status occupies the same bottom right corner as the claim button and is drawn over it,
        // so the code that fills a row has to choose which of them shows.
        var status = Theme.Text(Theme.Child(row, "Status", new Vector2(1f, 1f), new Vector2(260, 80), new Vector2(-24, -18)), "", 38, Color.White.WithAlpha(0.85f), title: true);
        // A row stays hidden until it is given a task, so a short list leaves no blank cards.
        row.SetActive(false);
        // The arguments go by position and several are Labels, so swapping two of them would still
        // compile and put texts in the wrong place.
        return new OfferRow(row, title, description, progress, fillImage, reward, claim, status);
    }
}
