/*
 * Builds the ticket boost screen as a node tree and returns the controller that runs it. Build
 * lays out the heading, the prize card, the two buttons and the two markers for the ticket flight,
 * then passes the parts to the controller in one initializer and hides the screen last. No click
 * handler is attached here and the question and ticket texts start empty, so the controller has to
 * supply both. Offsets are measured from the anchor with y growing downwards, which is why the
 * buttons, anchored at the bottom edge, have negative ones.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Juice;
using Corvana.Game.QuizEnd;

namespace Corvana.App.Layouts;

/// <summary>The boost screen: the tickets earned, five times as many for an ad, or leave; tickets fly off at the end.</summary>
public static class BoostLayout
{
    /// <summary>
    /// These become the names of the nodes built below, so any lookup by name depends on them.
    /// </summary>
    public const string ScreenName = "BoostScreen";
    public const string BoostName = "Boost";
    public const string LeaveName = "LeaveBoost";
    public const string TicketName = "FlyingTicket";

    public static readonly Color Top = Color.FromHex("#0F766E");
    public static readonly Color Glow = Color.FromHex("#14B8A6");

    /// <summary>Builds the screen (hidden) under <paramref name="parent"/>.</summary>
    public static EndScreenController Build(Node parent, Pictures? pictures = null, AudioSystem? audio = null)
    {
        var p = pictures ?? Pictures.Default;
        var screen = QuizLayout.Backdrop(parent, ScreenName, Top, Glow);

        QuizLayout.Title(screen, "Heading", "Ticket boost!", 100, new Vector2(0.5f, 0f), new Vector2(960, 140), new Vector2(0, 150), Theme.Sun);
        var answered = QuizLayout.Body(screen, "QuestionsAnswered", "", 46, new Vector2(0.5f, 0f), new Vector2(960, 80), new Vector2(0, 300), Color.White);

        var card = QuizLayout.Child(screen, "PrizeCard", new Vector2(0.5f, 0f), new Vector2(920, 760), new Vector2(0, 420));
        card.AddComponent(new Panel { Color = Color.White, CornerRadius = 56 });
        var halo = QuizLayout.Child(card, "Halo", new Vector2(0.5f, 0f), new Vector2(330, 330), new Vector2(0, 50));
        // The corner radius is half of the 330 side, which turns the square panel into a circle;
        // resize one and the other has to follow.
        halo.AddComponent(new Panel { Color = Glow.WithAlpha(0.3f), CornerRadius = 165 });
        // The offset of 85 centres the picture on the halo: 50 for the halo's own offset plus (330
        // - 260) / 2 = 35. It has no picture yet; the controller receives the image to fill it.
        var prizeImage = QuizLayout.Child(card, "PrizeImage", new Vector2(0.5f, 0f), new Vector2(260, 260), new Vector2(0, 85))
            .AddComponent(new Image { PreserveAspect = true });

        var pill = QuizLayout.Child(card, "TicketsPill", new Vector2(0.5f, 0f), new Vector2(360, 100), new Vector2(0, 410));
        pill.AddComponent(new Panel { Color = Theme.Ink, CornerRadius = 50 });
        var ticketIcon = QuizLayout.Icon(QuizLayout.Child(pill, "Ticket", new Vector2(0f, 0.5f), new Vector2(70, 70), new Vector2(18, 0)), p, "ticket");
        var tickets = LayoutKit.Text(QuizLayout.Child(pill, "TicketsText", new Vector2(1f, 0.5f), new Vector2(250, 90), new Vector2(-16, 0)),
            "", 42, Color.White, font: LayoutKit.ButtonFont);

        var times = QuizLayout.Child(card, "TimesFive", new Vector2(0.5f, 0f), new Vector2(200, 200), new Vector2(300, 40));
        times.AddComponent(new Panel { Color = Theme.Warn, CornerRadius = 100 });
        times.Rect.Rotation = 12f;
        LayoutKit.Text(QuizLayout.Stretched(times, "Label"), "×5", 84, Color.White, font: LayoutKit.TitleFont);
        // Grows to 1.08 in 0.6 seconds and back, without end. The badge is not a button, so no
        // press effect competes for its scale.
        times.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 0.6f).SetLoops(-1, yoyo: true).SetEase(Ease.InOutSine)));

        QuizLayout.Body(card, "Pitch", "Watch a video to multiply\nyour tickets by five!", 40, new Vector2(0.5f, 0f), new Vector2(820, 150),
            new Vector2(0, 550), Theme.Ink);

        // Sits above the leave button: that one covers 170 to 290 units from the bottom edge and
        // this one starts at 330, a gap of 40.
        var (boost, _) = LayoutKit.Button(screen, BoostName, "Boost ×5", new Vector2(0.5f, 1f), new Vector2(760, 150),
            new Vector2(0, -330), Theme.Sun, Theme.Ink, 60);
        QuizLayout.Icon(QuizLayout.Child(boost.Node, "WatchAd", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(40, 0)), p, "watch-ad");
        var (leave, _) = LayoutKit.Button(screen, LeaveName, "Collect tickets", new Vector2(0.5f, 1f), new Vector2(760, 120),
            new Vector2(0, -170), Color.White.WithAlpha(0.2f), Color.White, 46);
        var leaveGroup = leave.Node.AddComponent(new AlphaGroup());

        // tickets start on the pill and leave over the top edge, towards the lobby's collection
        var start = QuizLayout.Child(pill, "TicketStart", new Vector2(0.5f, 0.5f), new Vector2(10, 10));
        // This marker hangs on the screen while the start marker hangs on the pill, so their local
        // positions cannot be compared directly. At 260 above the top edge, a ticket 110 high is
        // wholly out of view.
        var end = QuizLayout.Child(screen, "TicketEnd", new Vector2(0.5f, 0f), new Vector2(10, 10), new Vector2(0, -260));
        // Taken from the icon once, so the flying tickets and the pill show the same picture
        // without a second load.
        var ticketPicture = ticketIcon.Picture;
        var sound = QuizLayout.Sound(audio ?? AudioSystem.Default, "ticket-fly");

        var controller = screen.AddComponent(new EndScreenController
        {
            QuestionsAnsweredText = answered,
            TicketsText = tickets,
            PrizeImage = prizeImage,
            BoostButton = boost,
            LeaveButton = leave,
            LeaveGroup = leaveGroup,
            TicketTemplate = () =>
            {
                // Each call makes a new node without a parent; the caller has to attach it and
                // remove it after the flight.
                var node = new Node(TicketName);
                node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110));
                node.AddComponent(new Image { Picture = ticketPicture, PreserveAspect = true });
                node.AddComponent(new JuiceItem());
                return node;
            },
            TicketPicture = ticketPicture,
            TicketStart = start,
            TicketEnd = end,
            TicketSound = sound,
        });
        screen.SetActive(false);
        return controller;
    }
}
