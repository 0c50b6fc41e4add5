/*
 * Builds the popups for server messages and shows two pieces of its own, the desktop rating
 * question and a short notice. The server side receives the builders through Templates and calls
 * them with a layer it holds. AskToRate and ShowNotice instead add their own layer to the running
 * GameHost and destroy it when done. The builders attach no actions to their buttons; whoever
 * calls them must do so, as AskToRate does.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo;
using Halvo.Messaging;

namespace Corvana.App.Layouts.Engagement;

/// <summary>The server messages' popups: the layer over the game, the full-screen picture popup and the rating popup.</summary>
public static class MessagePopupLayout
{
    public const string LayerName = "MessagePopupLayer";
    public const string ImagePopupName = "MessageImagePopup";
    public const string RatingPopupName = "RatingPopup";
    public const string ImageButtonName = "MessageImage";
    public const string CloseButtonName = "MessageCloseButton";
    public const string RateButtonName = "RateButton";

    public const string RatingTitle = "Enjoying Corvana?";
    public const string RatingBody = "Tell others what you think! A quick rating helps us bring you more prizes.";
    public const string RateCaption = "Rate us";

    public const float PopTime = 0.35f;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(1f, 0f);

    public static MessagePopupTemplates Templates() => new()
    {
        Layer = BuildLayer,
        FullScreenImage = BuildImagePopup,
        RatingPopup = BuildRatingPopup,
    };

    /// <summary>
    /// The layer is returned without a parent and stretches over whatever it is attached to.
    /// </summary>
    public static Node BuildLayer()
    {
        var layer = new Node(LayerName);
        layer.Rect.Stretch();
        return layer;
    }

    public static HalvoMessagingPopup BuildImagePopup(Node layer)
    {
        var root = Theme.FullScreen(layer, ImagePopupName);
        Theme.RoundedPanel(root, Theme.Shade, 0);
        var card = Theme.Child(root, "Card", Centre, new Vector2(900, 1200));
        var picture = Theme.Child(card, ImageButtonName, Centre, new Vector2(900, 1200));
        var image = picture.AddComponent(new Image { PreserveAspect = true });
        // The button shares its node with the picture, so pressing anywhere on it counts. Its
        // press effect scales this node while the opening motion scales the card, so the two do
        // not clash.
        var button = picture.AddComponent(new Button { TargetImage = image, PressedScale = 0.97f });
        var close = RoundClose(card, new Vector2(-10, 10));
        Pop(card);
        var popup = root.AddComponent(new HalvoMessagingPopup { Button = button, CloseButton = close, Picture = image });
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
        return popup;
    }

    public static HalvoMessagingPopup BuildRatingPopup(Node layer)
    {
        var (root, card, _) = Popups.Card(layer, RatingPopupName, "star", RatingTitle, RatingBody, Theme.Sun);
        var rate = Theme.PillButton(card, RateButtonName, RateCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -90));
        var close = RoundClose(card, new Vector2(-30, 30));
        // Nothing later in the builder shows the popup, so it is made active here whatever state
        // the shared card came in.
        root.SetActive(true);
        var popup = root.AddComponent(new HalvoMessagingPopup { Button = rate, CloseButton = close });
        // The back key is tied to close, so in the desktop review going back counts as a no.
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
        return popup;
    }

    public const string NoticeName = "Notice";
    public const string ReviewLayerName = "ReviewLayer";
    /// <summary>
    /// Seconds a notice stays fully visible; the fade adds 0.4, so it is gone after 2.6.
    /// </summary>
    public const float NoticeTime = 2.2f;

    /// <summary>The desktop review: the rating popup over everything; rate answers yes, close answers no.</summary>
    public static void AskToRate(string storeLink, Action<bool> answer)
    {
        if (GameHost.Current is not { } host)
        {
            // With no running host there is nowhere to show the question, so the caller gets a no
            // at once, before this method returns.
            answer(false);
            return;
        }
        var layer = host.AddRoot(BuildLayer());
        // Renamed so that it can be told apart from the layer used for server messages, which
        // comes from the same builder.
        layer.Name = ReviewLayerName;
        MessageHold.On(layer);
        var popup = BuildRatingPopup(layer);
        var answered = false;
        void Answer(bool yes)
        {
            if (answered)
                return;
            // Set before the layer is destroyed and the callback runs, so a second press, or one
            // caused by the callback itself, cannot answer twice.
            answered = true;
            layer.Destroy();
            answer(yes);
        }
        popup.SetButtonAction(() => Answer(true));
        popup.SetCloseAction(() => Answer(false));
    }

    /// <summary>A short word at the bottom of the screen that fades after a moment.</summary>
    public static void ShowNotice(string text)
    {
        // Without a host the notice is dropped silently.
        if (GameHost.Current is not { } host)
            return;
        var root = host.AddRoot(BuildLayer());
        root.Name = NoticeName;
        var pill = Theme.Child(root, "Pill", new Vector2(0.5f, 1f), new Vector2(900, 130), new Vector2(0, -260));
        Theme.RoundedPanel(pill, Theme.Ink.WithAlpha(0.92f), 65);
        Theme.Text(Theme.Child(pill, "Label", Centre, new Vector2(860, 110)), text, 40, Color.White, wrap: true);
        // The root covers the whole screen, so the group lets input through to the game beneath
        // while the notice is up.
        var group = root.AddComponent(new AlphaGroup { BlocksInput = false, Interactable = false });
        // The tween belongs to the root, and its completion destroys that root, so no notice nodes
        // are left behind.
        group.FadeTo(0f, 0.4f).SetDelay(NoticeTime).SetEase(Ease.OutQuad).SetOwner(root).OnComplete(root.Destroy);
    }

    internal static Button RoundClose(Node card, Vector2 offset)
    {
        var node = Theme.Child(card, CloseButtonName, TopRight, new Vector2(120, 120), offset);
        // A radius of 60 on a 120 square makes a circle.
        Theme.RoundedPanel(node, Color.White, 60);
        var icon = Theme.Child(node, "Icon", Centre, new Vector2(64, 64));
        icon.AddComponent(new Image { Picture = Theme.Pictures.LoadOrPlaceholder("cross"), PreserveAspect = true });
        return node.AddComponent(new Button { PressedScale = 0.9f });
    }

    private static void Pop(Node card)
    {
        // The small scale has to be set first, because the tween starts from the current one.
        // OutBack overshoots 1 slightly before settling, and without SetLoops the motion plays
        // once.
        card.Rect.LocalScale = new Vector2(0.7f);
        card.AddComponent(new LoopMotion(n => n.ScaleTo(1f, PopTime).SetEase(Ease.OutBack)));
    }
}
