/*
 * Builds the continue screen, hidden, and returns the controller that runs it. Build creates the
 * headings, the prize card and three buttons: one to keep playing, one to go on to the boost
 * screen and one to leave. The titles, prize texts and boost caption are empty and no clicks are
 * attached, so the controller has to fill and wire them before the screen makes sense to a player.
 * The last two buttons share one place, which makes choosing between them part of the controller's
 * work.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.QuizEnd;

namespace Corvana.App.Layouts;

/// <summary>The continue screen: how the run went, the prize, play on for an ad, or end.</summary>
public static class ContinueLayout
{
    public const string ScreenName = "ContinueScreen";
    public const string KeepPlayingName = "KeepPlaying";
    public const string LeaveName = "LeaveQuiz";
    public const string ToBoostName = "ToBoost";

    public static readonly Color Top = Color.FromHex("#3B1D8F");
    public static readonly Color Glow = Color.FromHex("#5B2FD1");

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>.</summary>
    public static ContinueScreenController Build(Node parent, Pictures? pictures = null)
    {
        var p = pictures ?? Pictures.Default;
        var screen = QuizLayout.Backdrop(parent, ScreenName, Top, Glow);

        var title = QuizLayout.Title(screen, "Title", "", 110, new Vector2(0.5f, 0f), new Vector2(960, 150), new Vector2(0, 150), Theme.Sun);
        var subtitle = QuizLayout.Body(screen, "Subtitle", "", 46, new Vector2(0.5f, 0f), new Vector2(960, 90), new Vector2(0, 300), Color.White);

        var card = QuizLayout.Child(screen, "PrizeCard", new Vector2(0.5f, 0f), new Vector2(920, 860), new Vector2(0, 430));
        card.AddComponent(new Panel { Color = Color.White, CornerRadius = 56 });
        var halo = QuizLayout.Child(card, "Halo", new Vector2(0.5f, 0f), new Vector2(330, 330), new Vector2(0, 50));
        halo.AddComponent(new Panel { Color = Theme.Sun.WithAlpha(0.35f), CornerRadius = 165 });
        var prizeImage = QuizLayout.Child(card, "PrizeImage", new Vector2(0.5f, 0f), new Vector2(260, 260), new Vector2(0, 85))
            .AddComponent(new Image { PreserveAspect = true });

        // The card's lower half is spaced by hand: this pill covers 400 to 490, the prize title
        // 520 to 620 and the subtitle 630 to 770, inside a card 860 high. Making one taller means
        // moving those below it.
        var pill = QuizLayout.Child(card, "TicketsPill", new Vector2(0.5f, 0f), new Vector2(330, 90), new Vector2(0, 400));
        pill.AddComponent(new Panel { Color = Theme.Ink, CornerRadius = 45 });
        QuizLayout.Icon(QuizLayout.Child(pill, "Ticket", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(18, 0)), p, "ticket");
        var tickets = LayoutKit.Text(QuizLayout.Child(pill, "TicketsText", new Vector2(1f, 0.5f), new Vector2(230, 80), new Vector2(-16, 0)),
            "", 38, Color.White, font: LayoutKit.ButtonFont);

        var prizeTitle = QuizLayout.Title(card, "PrizeTitle", "", 72, new Vector2(0.5f, 0f), new Vector2(840, 100), new Vector2(0, 520), Theme.Ink);
        var prizeSubtitle = QuizLayout.Body(card, "PrizeSubtitle", "", 38, new Vector2(0.5f, 0f), new Vector2(820, 140), new Vector2(0, 630), Theme.Ink);

        var (keep, _) = LayoutKit.Button(screen, KeepPlayingName, "Keep playing", new Vector2(0.5f, 1f), new Vector2(760, 150),
            new Vector2(0, -330), Theme.Go, Color.White, 56);
        QuizLayout.Icon(QuizLayout.Child(keep.Node, "WatchAd", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(40, 0)), p, "watch-ad");
        keep.PressedScale = 1f; // the pulse owns the scale
        // Grows to 1.05 in 0.7 seconds and shrinks back, without end. With the default press
        // effect left on, both would write the same scale.
        keep.Node.AddComponent(new LoopMotion(n => n.ScaleTo(1.05f, 0.7f).SetLoops(-1, yoyo: true).SetEase(Ease.InOutSine)));

        // Has the same anchor, size and offset as the leave button below, so the two cover each
        // other exactly. Only one should be visible and pressable at a time.
        var (toBoost, toBoostLabel) = LayoutKit.Button(screen, ToBoostName, "", new Vector2(0.5f, 1f), new Vector2(760, 120),
            new Vector2(0, -170), Theme.Sun, Theme.Ink, 48);
        // Each of the two overlapping buttons gets its own alpha group, so the controller can fade
        // one without touching the other.
        var toBoostGroup = toBoost.Node.AddComponent(new AlphaGroup());
        var (leave, _) = LayoutKit.Button(screen, LeaveName, "No thanks", new Vector2(0.5f, 1f), new Vector2(760, 120),
            new Vector2(0, -170), Color.White.WithAlpha(0.2f), Color.White, 46);
        var leaveGroup = leave.Node.AddComponent(new AlphaGroup());

        // The initializer runs before AddComponent, so the controller already holds its parts when
        // it joins the screen.
        var controller = screen.AddComponent(new ContinueScreenController
        {
            Title = title,
            Subtitle = subtitle,
            TicketsText = tickets,
            PrizeTitle = prizeTitle,
            PrizeSubtitle = prizeSubtitle,
            PrizeImage = prizeImage,
            KeepPlayingButton = keep,
            LeaveButton = leave,
            ToBoostButton = toBoost,
            ToBoostLabel = toBoostLabel,
            LeaveGroup = leaveGroup,
            ToBoostGroup = toBoostGroup,
        });
        // Hidden only after everything is built; the code that opens the screen has to activate
        // it.
        screen.SetActive(false);
        return controller;
    }
}
