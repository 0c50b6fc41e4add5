using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.App.Layouts;

/// <summary>The lobby's info screen: a card with the prize the wheel picked, the play button and the spin-again button.</summary>
public static class InfoScreenLayout
{
    public const string Title = "The wheel has spoken!";

    /// <summary>Room kept clear between the prize text and the disc above it, and the play button below.</summary>
    public const float TextMargin = 16f;

    public const float TextSize = 58f;

    /// <summary>Long descriptions shrink down to this size before they would leave their box.</summary>
    public const float MinTextSize = 34f;

    /// <summary>The glow disc behind the prize picture and the play button, as (top, height) in the card.</summary>
    public static readonly (float Top, float Height) Disc = (160, 520);

    public static readonly (float Top, float Height) PlayButton = (910, 160);

    /// <summary>How far the disc and the play button grow while they pulse.</summary>
    public const float DiscPulse = 1.08f;

    public const float PlayPulse = 1.05f;

    private static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>The prize text's box (top, height): between the pulsing disc's and button's widest reach, with margins.</summary>
    public static (float Top, float Height) TextBox
    {
        get
        {
            var discBottom = Disc.Top + Disc.Height * (1 + DiscPulse) / 2;
            var buttonTop = PlayButton.Top + PlayButton.Height * (1 - PlayPulse) / 2;
            var top = MathF.Ceiling(discBottom + TextMargin);
            return (top, MathF.Floor(buttonTop - TextMargin) - top);
        }
    }

    /// <summary>Builds the (hidden) info screen under <paramref name="parent"/>, in the same place as the wheel screen.</summary>
    public static (Node Screen, Label PrizeText, Image PrizeImage, Button GoToQuiz, Button SpinAgain, IReadOnlyList<Node> WatchAdMarkers)
        Build(Node parent, Pictures pictures)
    {
        var info = Theme.Child(parent, LobbyLayout.InfoScreenName, Top, new Vector2(1080, 1300), new Vector2(0, LobbyLayout.TopBarHeight));
        var card = Theme.Child(info, "Card", Top, new Vector2(940, 1250), new Vector2(0, 20));
        var shadow = Theme.Child(card, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(940, 1250), new Vector2(0, 16));
        Theme.RoundedPanel(shadow, new Color(0f, 0f, 0f, 0.22f), 64);
        var face = Theme.FullScreen(card, "Face");
        Theme.RoundedPanel(face, Color.White, 64);
        Theme.Text(Theme.Child(card, "Title", Top, new Vector2(860, 110), new Vector2(0, 40)), Title, 68, Theme.Ink, title: true);

        var glow = Theme.Child(card, "Glow", Top, new Vector2(Disc.Height, Disc.Height), new Vector2(0, Disc.Top));
        Theme.RoundedPanel(glow, Theme.Sun.WithAlpha(0.35f), Disc.Height / 2);
        glow.AddComponent(new LoopMotion(n => n.ScaleTo(DiscPulse, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var prizeNode = Theme.Child(card, "PrizeImage", Top, new Vector2(400, 400), new Vector2(0, 220));
        var prizeImage = prizeNode.AddComponent(new Image { PreserveAspect = true });
        prizeNode.Rect.Rotation = -5f;
        prizeNode.AddComponent(new LoopMotion(n => n.RotateBy(10f, 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        var box = TextBox;
        var prizeText = Theme.Text(Theme.Child(card, "PrizeText", Top, new Vector2(860, box.Height), new Vector2(0, box.Top)), "", TextSize, Theme.Ink, wrap: true);
        prizeText.AutoSize = true;
        prizeText.MinFontSize = MinTextSize;

        var quiz = Theme.PillButton(card, LobbyLayout.GoToQuizButtonName, LobbyLayout.GoToQuizCaption, Theme.Go, Top, new Vector2(620, PlayButton.Height), new Vector2(0, PlayButton.Top));
        quiz.Node.AddComponent(new LoopMotion(n => n.ScaleTo(PlayPulse, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var again = Theme.PillButton(card, LobbyLayout.SpinAgainButtonName, LobbyLayout.SpinAgainCaption, LobbyLayout.AdButton, Top, new Vector2(520, 110), new Vector2(0, 1100));
        var marker = Theme.Child(again.Node, "WatchAdMarker", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(18, 0));
        marker.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("watch-ad"), PreserveAspect = true });

        info.SetActive(false);
        return (info, prizeText, prizeImage, quiz, again, [marker]);
    }
}
