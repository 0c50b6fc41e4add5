/*
 * Builds the prize-draw screen as a tree of nodes and hands the parts that change to the
 * components that run it. Build lays out the fixed pieces, then gives PrizeDrawList the scroll
 * content and a factory that calls Row for the container it is passed. Row makes one card with
 * blank labels and returns the PrizeDrawRow that holds them, so no prize data is written here.
 * Setting PrizeDrawUI.OnShown to the list's Fill is what links showing the screen to filling its
 * rows.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;

namespace Corvana.App.Layouts;

/// <summary>The prize-draw screen: each draw prize with its countdown to the next draw, the player's tickets and chance in
/// it, the round's commitment, and the last draw with its "Verify" button.</summary>
public static class PrizeDrawLayout
{
    public const string RootName = "PrizeDraws";
    public const string Title = "Prize Draws";
    public const string Subtitle = "Every ticket you win is an entry. Good luck!";
    public const string VerifyCaption = "Verify";
    public const string VerifyButtonName = "VerifyButton";
    public const string ClaimCaption = "You won! Claim your prize";
    /// <summary>
    /// The height has to hold the lowest line of a row: the verdict starts at 418 and is 64 high,
    /// so it ends at 482 of 490. Moving or adding a line in Row may mean changing this too.
    /// </summary>
    public static readonly Vector2 RowSize = new(1000, 490);

    /// <summary>
    /// Middle of the top edge. Positions grow downwards from it, so the subtitle at y 240 starts 20
    /// below the 220-high title bar.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>Builds the hidden screen; <see cref="PrizeDrawUI.Show"/> fills and slides it in.</summary>
    public static PrizeDrawUI Build(Node parent, Pictures? pictures = null)
    {
        // Resolved once, because the row factory below captures it: rows made later draw from the
        // same pictures as the screen.
        pictures ??= Theme.Pictures;
        var screen = Theme.FullScreen(parent, RootName);
        Theme.RoundedPanel(screen, CollectionLayout.Backdrop, 0);

        var bar = Theme.Child(screen, "TitleBar", Top, new Vector2(1080, 220));
        Theme.RoundedPanel(bar, Theme.Card, 0);
        var back = Theme.PillButton(bar, "BackButton", "Back", Theme.Warn, new Vector2(0f, 0.5f), new Vector2(220, 110), new Vector2(40, 0));
        Theme.Text(Theme.Child(bar, "Title", new Vector2(0.5f, 0.5f), new Vector2(560, 120)), Title, 76, Color.White, title: true);
        Theme.Child(bar, "Gift", new Vector2(1f, 0.5f), new Vector2(120, 120), new Vector2(-50, 0))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("gift"), PreserveAspect = true });
        Theme.Text(Theme.Child(screen, "Subtitle", Top, new Vector2(1000, 90), new Vector2(0, 240)), Subtitle, 44, Theme.Sun, title: true);

        var view = screen.AddChild("Rows");
        view.Rect.AnchorMin = Vector2.Zero;
        view.Rect.AnchorMax = Vector2.One;
        // With the anchors at opposite corners this size is an inset: the list is 40 narrower and
        // 400 shorter than the screen. Around a centred pivot, the move down by 170 splits the 400
        // into 370 above, past the subtitle that ends at 330, and 30 below.
        view.Rect.SizeDelta = new Vector2(-40, -400);
        view.Rect.AnchoredPosition = new Vector2(0, 170);
        var list = view.AddScrollList(spacing: 24, padding: new Padding(0, 10, 0, 40));
        var empty = Theme.Text(Theme.Child(screen, "Empty", new Vector2(0.5f, 0.5f), new Vector2(900, 200)), "", 50, Color.White, title: true, wrap: true);
        empty.Node.SetActive(false);

        back.Node.AddComponent(new BackKey { Button = back });
        // Added after the list, so it lies over the list's lower end when it is switched on.
        var claim = Theme.PillButton(screen, "ClaimPrizeButton", ClaimCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(860, 150), new Vector2(0, -60));
        Theme.Child(claim.Node, "Trophy", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(30, 0))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("trophy"), PreserveAspect = true });
        // The lookup relies on PillButton naming its caption node "Label". The shift to the right
        // makes room for the trophy, which takes up 30 to 126 from the left edge.
        claim.Node.Find("Label")!.Rect.AnchoredPosition = new Vector2(50, 0);
        // One beat lasts 1.4 seconds, 0.7 up to 104 percent and 0.7 back, and a loop count of -1
        // repeats it without end.
        claim.Node.AddComponent(new LoopMotion(n => n.ScaleTo(1.04f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        claim.Node.SetActive(false);
        var rows = screen.AddComponent(new PrizeDrawList { _container = list.Content, _rowTemplate = c => Row(c, pictures), _emptyText = empty });
        screen.SetActive(false);
        var ui = screen.AddComponent(new PrizeDrawUI { _backButton = back, _claimButton = claim });
        ui.OnShown = rows.Fill;
        return ui;
    }

    /// <summary>
    /// Positions count from the card's top left corner, except where an anchor x of 1 ties a part
    /// to the right edge and a negative x moves it inwards.
    /// </summary>
    private static PrizeDrawRow Row(Node container, Pictures pictures)
    {
        var row = container.AddChild("DrawRow");
        row.Rect.SizeDelta = RowSize;
        Theme.RoundedPanel(row, Color.White, 44).RaycastTarget = false;
        var iconBack = Theme.Child(row, "IconBack", Vector2.Zero, new Vector2(160, 160), new Vector2(20, 20));
        // A corner radius of half the 160 side turns the square into a circle.
        Theme.RoundedPanel(iconBack, Color.FromHex("#F1ECFF"), 80).RaycastTarget = false;
        var icon = Theme.Child(iconBack, "Icon", new Vector2(0.5f, 0.5f), new Vector2(124, 124)).AddComponent(new Image { PreserveAspect = true });
        var name = Left(Theme.Text(Theme.Child(row, "Name", Vector2.Zero, new Vector2(520, 80), new Vector2(200, 20)), "", 50, Theme.Ink, title: true));
        var timer = Theme.Child(row, "TimerIcon", Vector2.Zero, new Vector2(56, 56), new Vector2(200, 112));
        timer.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("timer"), PreserveAspect = true });
        // Ends at x 716 (266 + 450), 10 short of the tickets badge, which starts at 726 (1000 - 24
        // - 250).
        var countdown = Left(Theme.Text(Theme.Child(row, "Countdown", Vector2.Zero, new Vector2(450, 70), new Vector2(266, 105)), "", 38, Theme.Ink.WithAlpha(0.75f)));
        // long countdowns shrink rather than run under the tickets badge
        countdown.AutoSize = true;
        countdown.MinFontSize = 28;

        var badge = Theme.Child(row, "Tickets", new Vector2(1f, 0f), new Vector2(250, 96), new Vector2(-24, 52));
        Theme.RoundedPanel(badge, Theme.Sun, 48).RaycastTarget = false;
        Theme.Child(badge, "TicketIcon", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(14, 0))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("ticket"), PreserveAspect = true });
        var tickets = Theme.Text(Theme.Child(badge, "Text", new Vector2(1f, 0.5f), new Vector2(166, 80), new Vector2(-14, 0)), "", 36, Theme.Ink, title: true);
        // "125 tickets" fits inside the pill
        tickets.AutoSize = true;
        tickets.MinFontSize = 22;

        var odds = Left(Theme.Text(Theme.Child(row, "Odds", Vector2.Zero, new Vector2(940, 56), new Vector2(30, 198)), "", 38, Theme.Card, title: true));
        odds.AutoSize = true;
        odds.MinFontSize = 26;
        // the full hash, so it can be compared character by character with what the draw reveals
        var commitment = Left(Theme.Text(Theme.Child(row, "Commitment", Vector2.Zero, new Vector2(940, 80), new Vector2(30, 252)), "", 27, Theme.Ink.WithAlpha(0.7f)));
        commitment.AutoSize = true;
        commitment.MinFontSize = 18;
        Theme.RoundedPanel(Theme.Child(row, "Rule", Vector2.Zero, new Vector2(940, 3), new Vector2(30, 342)), Theme.Ink.WithAlpha(0.12f), 1).RaycastTarget = false;
        // Ends at x 710, clear of the Verify button that starts at 746 (1000 - 24 - 230).
        var last = Left(Theme.Text(Theme.Child(row, "LastDraw", Vector2.Zero, new Vector2(680, 56), new Vector2(30, 356)), "", 32, Theme.Ink));
        last.AutoSize = true;
        last.MinFontSize = 20;
        var verify = Theme.PillButton(row, VerifyButtonName, VerifyCaption, Theme.Card, new Vector2(1f, 0f), new Vector2(230, 76), new Vector2(-24, 352));
        // Starts hidden, so the PrizeDrawRow that receives it has to switch it on.
        verify.Node.SetActive(false);
        var verdict = Left(Theme.Text(Theme.Child(row, "Verdict", Vector2.Zero, new Vector2(940, 64), new Vector2(30, 418)), "", 36, Theme.Ink, title: true, wrap: true));
        verdict.AutoSize = true;
        verdict.MinFontSize = 16;
        // beside "Verified": the winning ticket the check computed
        var winner = Theme.Text(Theme.Child(row, "Winner", new Vector2(1f, 0f), new Vector2(700, 64), new Vector2(-30, 418)), "", 30, Theme.Ink.WithAlpha(0.8f));
        winner.HorizontalAlign = HorizontalAlign.Right;
        winner.AutoSize = true;
        winner.MinFontSize = 18;
        return row.AddComponent(new PrizeDrawRow
        {
            _icon = icon, _name = name, _countdown = countdown, _tickets = tickets,
            _odds = odds, _commitment = commitment, _lastDraw = last, _verifyButton = verify, _verdict = verdict, _winner = winner,
        });
    }

    /// <summary>
    /// Changes the label it is given and returns the same one, so a call can wrap the expression
    /// that creates it.
    /// </summary>
    private static Label Left(Label label)
    {
        label.HorizontalAlign = HorizontalAlign.Left;
        return label;
    }
}
