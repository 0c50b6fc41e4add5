/*
 * Builds the node tree of the invite popup and hands the widgets that change or react to an
 * InvitePopup component on the root; the class itself keeps no state. Build works from the back
 * forwards: a full-screen shade, the card, then the card's parts from top to bottom.
 * ReferralsSetup.AttachLobby calls it when the lobby asks for referrals and adds the returned root
 * to the overlays.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Referrals;

namespace Corvana.App.Layouts.Referrals;

/// <summary>The invite popup: the player's code and link, the share button, and a field for a friend's code.</summary>
public static class InvitePopupLayout
{
    /// <summary>
    /// AttachLobby looks for this name among the overlays and builds a popup only when it finds
    /// none. The root must keep the name, or repeated presses would stack popups.
    /// </summary>
    public const string RootName = "InvitePopup";
    public const string ShareButtonName = "InviteShareButton";
    public const string UseCodeButtonName = "InviteUseCodeButton";
    public const string CloseButtonName = "InviteCloseButton";
    public const string FieldName = "FriendCodeField";

    public const string Title = "Invite friends";
    public const string Body = "Share your invite link. When a friend opens it, you both get bonus spins and sats!";
    public const string CodeCaption = "YOUR CODE";
    public const string ShareCaption = "Copy invite";
    public const string FriendPrompt = "Got a code from a friend?";
    public const string Placeholder = "Friend's code";
    public const string UseCodeCaption = "Use code";
    public const string CloseCaption = "Close";

    /// <summary>
    /// Anchors are fractions of the parent, with y running from 0 at the top to 1 at the bottom.
    /// Offsets from Top are therefore positive to move down, and offsets from Bottom negative to
    /// move up.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    public static Node Build(Pictures? pictures = null)
    {
        var pics = pictures ?? Theme.Pictures;
        var root = new Node(RootName);
        root.Rect.Stretch();
        Theme.RoundedPanel(root, Theme.Shade, 0);

        var card = Theme.Child(root, "Card", Centre, new Vector2(920, 1500));
        Theme.RoundedPanel(card, Color.White, 64);
        // The radius is half the side, which makes the badge a circle; the offset of -70 lets it
        // stick out above the card.
        var badge = Theme.Child(card, "Badge", Top, new Vector2(200, 200), new Vector2(0, -70));
        Theme.RoundedPanel(badge, Theme.Sun, 100);
        Theme.Child(badge, "Icon", Centre, new Vector2(130, 130)).AddComponent(new Image { Picture = pics.LoadOrPlaceholder("friends"), PreserveAspect = true });
        Theme.Text(Theme.Child(card, "Title", Top, new Vector2(800, 120), new Vector2(0, 140)), Title, 80, Theme.Ink, title: true);
        Theme.Text(Theme.Child(card, "Body", Top, new Vector2(800, 160), new Vector2(0, 260)), Body, 40, Theme.Ink.WithAlpha(0.85f), wrap: true);

        // Positions are fixed numbers, not a layout: the box covers 440 to 710 and the share
        // button starts at 745, so a taller box means moving everything below it.
        var codeBox = Theme.Child(card, "CodeBox", Top, new Vector2(780, 270), new Vector2(0, 440));
        Theme.RoundedPanel(codeBox, Theme.Card, 40);
        Theme.Text(Theme.Child(codeBox, "Caption", Top, new Vector2(700, 60), new Vector2(0, 18)), CodeCaption, 34, Color.White.WithAlpha(0.8f));
        var code = Theme.Text(Theme.Child(codeBox, "Code", Top, new Vector2(700, 100), new Vector2(0, 70)), "", 84, Theme.Sun, title: true);
        var link = Theme.Text(Theme.Child(codeBox, "Link", Top, new Vector2(740, 90), new Vector2(0, 168)), "", 28, Color.White.WithAlpha(0.85f));
        // Markup is off so that characters such as angle brackets in the link show as they are.
        link.RichText = false;

        var share = Theme.PillButton(card, ShareButtonName, ShareCaption, Theme.Go, Top, new Vector2(600, 140), new Vector2(0, 745));

        Theme.Text(Theme.Child(card, "FriendPrompt", Top, new Vector2(800, 70), new Vector2(0, 930)), FriendPrompt, 40, Theme.Ink, title: true);
        // The field spans -390 to 90 and the button beside it 125 to 395, which leaves a gap of
        // 35.
        var fieldNode = Theme.Child(card, FieldName, Top, new Vector2(480, 120), new Vector2(-150, 1020));
        var field = fieldNode.AddInputField(Placeholder, 46, Color.FromHex("#EEE8FF"), ContentType.Email, ReferralLink.MaxCodeLength);
        field.TextColor = Theme.Ink;
        field.Font = Theme.BodyFont;
        var use = Theme.PillButton(card, UseCodeButtonName, UseCodeCaption, Theme.Sun, Top, new Vector2(270, 120), new Vector2(260, 1020));
        var status = Theme.Text(Theme.Child(card, "Status", Top, new Vector2(800, 100), new Vector2(0, 1155)), "", 34, Theme.Warn, wrap: true);
        status.RichText = false;

        var close = Theme.PillButton(card, CloseButtonName, CloseCaption, Theme.Card, Bottom, new Vector2(420, 120), new Vector2(0, -50));
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close, Field = field });

        // The initializer runs before AddComponent, so the component already holds its widgets
        // when it is attached.
        root.AddComponent(new InvitePopup
        {
            CodeText = code,
            LinkText = link,
            ShareButton = share,
            FriendCodeField = field,
            UseCodeButton = use,
            StatusText = status,
            CloseButton = close,
        });
        card.Rect.LocalScale = new Vector2(0.6f);
        card.AddComponent(new LoopMotion(n => n.ScaleTo(1f, RulesLayout.PopTime).SetEase(Ease.OutBack)));
        return root;
    }
}
