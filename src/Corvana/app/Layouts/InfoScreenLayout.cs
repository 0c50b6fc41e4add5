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

    private static readonly Vector2 Top = new(0.5f, 0f);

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

        var glow = Theme.Child(card, "Glow", Top, new Vector2(520, 520), new Vector2(0, 160));
        Theme.RoundedPanel(glow, Theme.Sun.WithAlpha(0.35f), 260);
        glow.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var prizeNode = Theme.Child(card, "PrizeImage", Top, new Vector2(400, 400), new Vector2(0, 220));
        var prizeImage = prizeNode.AddComponent(new Image { PreserveAspect = true });
        prizeNode.Rect.Rotation = -5f;
        prizeNode.AddComponent(new LoopMotion(n => n.RotateBy(10f, 1.3f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        var prizeText = Theme.Text(Theme.Child(card, "PrizeText", Top, new Vector2(860, 190), new Vector2(0, 700)), "", 58, Theme.Ink, wrap: true);

        var quiz = Theme.PillButton(card, LobbyLayout.GoToQuizButtonName, LobbyLayout.GoToQuizCaption, Theme.Go, Top, new Vector2(620, 160), new Vector2(0, 910));
        quiz.Node.AddComponent(new LoopMotion(n => n.ScaleTo(1.05f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var again = Theme.PillButton(card, LobbyLayout.SpinAgainButtonName, LobbyLayout.SpinAgainCaption, LobbyLayout.AdButton, Top, new Vector2(520, 110), new Vector2(0, 1100));
        var marker = Theme.Child(again.Node, "WatchAdMarker", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(18, 0));
        marker.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("watch-ad"), PreserveAspect = true });

        info.SetActive(false);
        return (info, prizeText, prizeImage, quiz, again, [marker]);
    }
}
