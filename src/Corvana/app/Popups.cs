/*
 * Builds the popups that can cover the first screen, and animates them when they appear. Card
 * makes the shared frame and returns it hidden; the other builders add their texts and, where
 * there is something to press, a button. They return the nodes and buttons for the caller to wire
 * up and activate. ConnectionLost differs in that it creates its own root and connects its own
 * button. Activating a popup triggers PopIn, which fades the whole popup and springs its card.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo.AWS;

namespace Corvana.App;

/// <summary>The popups of the first screen: must-update, game offline, a stopped start-up, and the connection-lost template.</summary>
public static class Popups
{
    public const string MustUpdateTitle = "Update needed";
    public const string MustUpdateBody = "A new version of Corvana is out. Update to keep playing!";
    public const string OfflineTitle = "Back soon";
    public const string OfflineBody = "Corvana is taking a short break. Please come back in a little while.";
    public const string StoppedTitle = "Oops!";
    public const string TryAgain = "Try again";
    public const string ConnectionLostTitle = "No connection";
    public const string ConnectionLostBody = "Check your internet connection and try again.";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A hidden dimmed popup with a card, a picture, a title and a body text; returns the popup and its card.</summary>
    public static (Node Popup, Node Card, Label Body) Card(Node parent, string name, string picture, string title, string body, Color accent)
    {
        var popup = Theme.FullScreen(parent, name);
        Theme.RoundedPanel(popup, Theme.Shade, 0);
        popup.AddComponent<AlphaGroup>();
        var card = Theme.Child(popup, "Card", Centre, new Vector2(880, 980));
        Theme.RoundedPanel(card, Color.White, 72);
        var badge = Theme.Child(card, "Badge", new Vector2(0.5f, 0f), new Vector2(240, 240), new Vector2(0, -90));
        Theme.RoundedPanel(badge, accent, 120);
        var icon = Theme.Child(badge, "Icon", Centre, new Vector2(160, 160));
        icon.AddComponent(new Image { Picture = Theme.Pictures.LoadOrPlaceholder(picture), PreserveAspect = true });
        Theme.Text(Theme.Child(card, "Title", new Vector2(0.5f, 0f), new Vector2(800, 140), new Vector2(0, 200)), title, 88, Theme.Ink, title: true);
        var text = Theme.Text(Theme.Child(card, "Body", new Vector2(0.5f, 0.5f), new Vector2(760, 320), new Vector2(0, 10)), body, 52, Theme.Ink.WithAlpha(0.8f), wrap: true);
        // Callers get the popup hidden and have to activate it, which is also what sets off the
        // entrance in PopIn.
        popup.SetActive(false);
        popup.AddComponent<PopIn>();
        return (popup, card, text);
    }

    /// <summary>
    /// The button comes back without a click handler. StartupScreen passes it to HalvoLoading
    /// together with the popup.
    /// </summary>
    public static (Node Popup, Button Update) MustUpdate(Node parent)
    {
        var (popup, card, _) = Card(parent, "MustUpdatePopup", "rocket", MustUpdateTitle, MustUpdateBody, Theme.Sun);
        var update = Theme.PillButton(card, "UpdateButton", "Update", Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -90));
        return (popup, update);
    }

    /// <summary>
    /// Has no button, so nothing inside the popup lets the player dismiss it.
    /// </summary>
    public static Node GameOffline(Node parent) =>
        Card(parent, "GameOfflinePopup", "hourglass", OfflineTitle, OfflineBody, Theme.Card).Popup;

    /// <summary>
    /// The body starts empty because its text is known only when start-up stops: LoadingScreenView
    /// writes the current step into the returned label just before showing the popup. It also
    /// attaches the retry click.
    /// </summary>
    public static (Node Popup, Label Text, Button Retry) Stopped(Node parent)
    {
        var (popup, card, body) = Card(parent, "StoppedPopup", "cross", StoppedTitle, "", Theme.Warn);
        var retry = Theme.PillButton(card, "TryAgainButton", TryAgain, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -90));
        return (popup, body, retry);
    }

    /// <summary>The connection-lost popup: a root of its own, shown over every screen by the reachability watch.</summary>
    public static Node ConnectionLost()
    {
        var holder = new Node("ConnectionLostPopup");
        holder.Rect.Stretch();
        var (popup, card, _) = Card(holder, "Panel", "link", ConnectionLostTitle, ConnectionLostBody, Theme.Warn);
        // Card returns its popup hidden, but here the holder is the node that gets shown and
        // hidden. Without this line, activating the holder would reveal nothing.
        popup.SetActive(true);
        var retry = Theme.PillButton(card, "TryAgainButton", TryAgain, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -90));
        var connecting = Theme.FullScreen(retry.Node, "Connecting");
        // Covers the retry button exactly: the overlay is stretched over it, and 75 is half of the
        // button's height of 150, the same radius PillButton uses.
        Theme.RoundedPanel(connecting, Theme.Ink.WithAlpha(0.85f), 75);
        Theme.Text(Theme.Child(connecting, "Label", Centre, new Vector2(520, 120)), "Connecting…", 60, Color.White, title: true);
        var lost = holder.AddComponent(new ConnectionLostPopup { _connectionPopup = holder, _connectingButtonOverlay = connecting });
        retry.AddClick(lost.onTryAgainPressed);
        return holder;
    }
}

/// <summary>Each time its popup is shown, the card springs in and the shade fades up.</summary>
public sealed class PopIn : Component
{
    /// <summary>
    /// Length of the card's spring. The fade takes 0.6 of it, 0.21 against 0.35, so the popup is
    /// fully opaque before the card settles.
    /// </summary>
    public const float Duration = 0.35f;

    /// <summary>
    /// Runs on each activation and resets alpha and scale first, so a popup shown again starts from
    /// the same state as the first time. A node without an AlphaGroup or a "Card" child simply
    /// skips that half.
    /// </summary>
    protected override void OnEnable()
    {
        if (Node.GetComponent<AlphaGroup>() is { } group)
        {
            group.Alpha = 0f;
            group.FadeTo(1f, Duration * 0.6f).SetEase(Ease.OutQuad).SetOwner(Node);
        }
        if (Node.Find("Card") is { } card)
        {
            card.Rect.LocalScale = new Vector2(0.7f);
            // OutBack carries the scale slightly past 1 before it settles there, which gives the
            // spring.
            card.ScaleTo(1f, Duration).SetEase(Ease.OutBack).SetOwner(card);
        }
    }
}
