/*
 * Builds the whole node tree of the win popup in one call and returns the PrizeRedemptionPopup
 * component that drives it. One card holds the badge, prize picture and title, and three full-card
 * screens are stacked on it, with just the first left active. Build gives the component references
 * to the nodes it works with, then connects the buttons and the e-mail field to its methods, so
 * this class keeps no state of its own. Colours, fonts and node builders come from Theme.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;

namespace Corvana.App.Layouts;

/// <summary>The win popup: a celebration card, then the e-mail claim, then the confirmation with a share button.</summary>
public static class WinPopupLayout
{
    public const string RootName = "PrizeWinPopup";
    public const string WinTitle = "Congratulations!";
    public const string WinBody = "You won the prize draw!";
    public const string ContinueCaption = "Claim my prize";
    public const string EmailPrompt = "Enter your e-mail and we'll be in touch about your prize.";
    public const string EmailPlaceholder = "you@example.com";
    public const string ClaimCaption = "Claim";
    public const string SuccessTitle = "Claim sent!";
    public const string SuccessBody = "We'll e-mail you about your prize very soon.";
    public const string ShareCaption = "Share";
    public const string CloseCaption = "Close";
    public const string LaterCaption = "Later";
    public const string SendingText = "Sending…";

    /// <summary>
    /// The same white that Theme.PillButton gives its captions, at half opacity. The component
    /// receives it together with the claim button's label.
    /// </summary>
    public static readonly Color InactiveLabel = Color.White.WithAlpha(0.5f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>
    /// A null pictures argument falls back to Theme.Pictures; it supplies the trophy and share
    /// icons. The loops set up here do not run during Build, because LoopMotion creates its tween
    /// in Start.
    /// </summary>
    public static PrizeRedemptionPopup Build(Node parent, Pictures? pictures = null)
    {
        pictures ??= Theme.Pictures;
        var popup = Theme.FullScreen(parent, RootName);
        Theme.RoundedPanel(popup, Theme.Shade, 0);
        popup.AddComponent<AlphaGroup>();
        var card = Theme.Child(popup, "Card", Centre, new Vector2(900, 1280));
        Theme.RoundedPanel(card, Color.White, 72);
        // Offsets grow downwards from the anchor, so -100 from Top pushes the badge up past the
        // card's edge, while negative offsets on Bottom lift the buttons into the card.
        var badge = Theme.Child(card, "Badge", Top, new Vector2(240, 240), new Vector2(0, -100));
        // A radius of 120 is half of the 240 side, which turns the square into a circle.
        Theme.RoundedPanel(badge, Theme.Sun, 120);
        Theme.Child(badge, "Icon", Centre, new Vector2(160, 160)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("trophy"), PreserveAspect = true });
        badge.AddComponent(new LoopMotion(n => n.RotateBy(8f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        var prize = Theme.Child(card, "Prize", Top, new Vector2(340, 340), new Vector2(0, 170));
        // Gets no picture here. The component receives the image as _prizeImage, and
        // PreserveAspect keeps a picture of another shape from being stretched into the square.
        var prizeImage = prize.AddComponent(new Image { PreserveAspect = true });
        prize.AddComponent(new LoopMotion(n => n.ScaleTo(1.06f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        // Sits on the card and not inside a screen, so it stays visible when the screens are
        // switched. The component holds it as _title.
        var title = Theme.Text(Theme.Child(card, "Title", Top, new Vector2(820, 120), new Vector2(0, 530)), WinTitle, 84, Theme.Ink, title: true);

        // first screen: the news
        var win = Theme.FullScreen(card, "WinScreen");
        Theme.Text(Theme.Child(win, "Body", Top, new Vector2(780, 120), new Vector2(0, 660)), WinBody, 54, Theme.Ink.WithAlpha(0.8f), wrap: true);
        var next = Theme.PillButton(win, "ContinueButton", ContinueCaption, Theme.Go, Bottom, new Vector2(620, 150), new Vector2(0, -220));
        var later = Theme.PillButton(win, "LaterButton", LaterCaption, Theme.Card, Bottom, new Vector2(360, 110), new Vector2(0, -70));

        // second screen: the claim
        var prizeScreen = Theme.FullScreen(card, "PrizeScreen");
        var winning = Theme.FullScreen(prizeScreen, "WinningElements");
        Theme.Text(Theme.Child(winning, "Prompt", Top, new Vector2(780, 130), new Vector2(0, 650)), EmailPrompt, 44, Theme.Ink.WithAlpha(0.8f), wrap: true);
        var field = Theme.Child(winning, "EmailInput", Top, new Vector2(780, 130), new Vector2(0, 800));
        var input = field.AddInputField(EmailPlaceholder, 48, Color.FromHex("#F1ECFF"), ContentType.Email, 254);
        input.TextColor = Theme.Ink;
        input.Font = Theme.BodyFont;
        var error = Theme.Text(Theme.Child(winning, "Error", Top, new Vector2(780, 70), new Vector2(0, 945)), "", 38, Theme.Warn, wrap: true);
        // The label starts empty on an inactive node, so a message appears only once its text is
        // set and the node is activated as well.
        error.Node.SetActive(false);
        var claim = Theme.PillButton(winning, "ClaimButton", ClaimCaption, Theme.Go, Bottom, new Vector2(560, 150), new Vector2(0, -190));
        // Relies on Theme.PillButton naming its caption node "Label" and putting a Label component
        // on it. Renaming that node there would break Build here.
        var claimLabel = claim.Node.Find("Label")!.RequireComponent<Label>();
        var laterToo = Theme.PillButton(winning, "LaterButton", LaterCaption, Theme.Card, Bottom, new Vector2(320, 100), new Vector2(0, -60));

        // third screen: done
        var success = Theme.FullScreen(card, "SuccessScreen");
        Theme.Text(Theme.Child(success, "SuccessTitle", Top, new Vector2(780, 110), new Vector2(0, 660)), SuccessTitle, 70, Theme.Go, title: true);
        Theme.Text(Theme.Child(success, "SuccessBody", Top, new Vector2(780, 140), new Vector2(0, 790)), SuccessBody, 46, Theme.Ink.WithAlpha(0.8f), wrap: true);
        var share = Theme.PillButton(success, "ShareButton", ShareCaption, Theme.Card, Bottom, new Vector2(420, 140), new Vector2(-230, -80));
        Theme.Child(share.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(24, 0)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("share"), PreserveAspect = true });
        var close = Theme.PillButton(success, "CloseButton", CloseCaption, Theme.Go, Bottom, new Vector2(380, 140), new Vector2(230, -80));

        // over the card while a claim is on its way
        var blocker = Theme.FullScreen(popup, "Blocker");
        Theme.RoundedPanel(blocker, Theme.Shade, 0);
        Theme.Text(Theme.Child(blocker, "Label", Centre, new Vector2(600, 120)), SendingText, 64, Color.White, title: true);
        blocker.SetActive(false);

        // The three screens fill the same card, so two active ones would overlap. Only WinScreen
        // stays on at first.
        prizeScreen.SetActive(false);
        success.SetActive(false);
        // PopIn looks for the AlphaGroup on this same node and for a child called "Card", so both
        // must stay as they are set up above.
        popup.AddComponent<PopIn>();
        // WinningElements lies inside PrizeScreen and is passed separately, which lets the claim
        // form be hidden while its screen stays active.
        var component = popup.AddComponent(new PrizeRedemptionPopup
        {
            _prizeScreen = prizeScreen,
            _prizeImage = prizeImage,
            _blocker = blocker,
            _winningElements = winning,
            _title = title,
            _emailInput = input,
            _claimButton = claim,
            _claimLabel = claimLabel,
            _inactiveColor = InactiveLabel,
            _winScreen = win,
            _successScreen = success,
            _errorText = error,
        });
        next.AddClick(component.ContinueToPrizeScreen);
        later.AddClick(component.ClosePopup);
        laterToo.AddClick(component.ClosePopup);
        claim.AddClick(component.SendEmailAddress);
        // Submitting the field leads to the same method as the claim button, so a claim can start
        // by either route. The event's argument is ignored.
        input.OnSubmit += _ => component.SendEmailAddress();
        share.AddClick(component.ShareButtonPress);
        close.AddClick(component.ClosePopup);
        // Each screen has its own way out: later on the win screen, laterToo on the claim screen
        // and close on the success screen. A new screen with such a button needs an entry here
        // too.
        foreach (var button in new[] { later, laterToo, close })
            button.Node.AddComponent(new BackKey { Button = button, Field = input });
        return component;
    }
}
