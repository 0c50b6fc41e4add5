/*
 * Builds the jackpot offer as a full-screen root with a Container inside it, and returns the
 * JackpotWheelPopup component that drives them. The component sits on the root while only the
 * Container is switched off, so the popup's code stays on an active node while its visuals are
 * hidden. The shade and the decline button each carry their own AlphaGroup, which lets them fade
 * apart from the card. No click handlers are attached here; the component receives the buttons and
 * the ads service instead.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Jackpot;
using Corvana.Game.Lobby;

namespace Corvana.App.Layouts.Jackpot;

/// <summary>The popup that offers a jackpot spin for a rewarded ad.</summary>
public static class JackpotPopupLayout
{
    public const string RootName = "JackpotWheelPopup";
    public const string Title = "JACKPOT WHEEL";
    public const string Body = "Watch a short video and spin the jackpot wheel for free sats!";
    public const string SpinNowCaption = "SPIN NOW";
    public const string NoThanksCaption = "No thanks";
    public const string SpinNowName = "SpinNowButton";
    public const string NoThanksName = "JackpotNoThanks";

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static JackpotWheelPopup Build(Node parent, Pictures pictures, ILobbyAds ads)
    {
        var root = Theme.FullScreen(parent, RootName);
        var container = Theme.FullScreen(root, "Container");
        var background = Theme.FullScreen(container, "Background");
        Theme.RoundedPanel(background, Theme.Shade, 0);
        var backgroundGroup = background.AddComponent(new AlphaGroup());
        var content = Theme.Child(container, "Content", Centre, new Vector2(860, 900));
        Theme.RoundedPanel(content, Color.White, 72);
        // A radius of half the 260 size makes the badge a circle, and the negative offset lifts it
        // 100 above the card's top edge.
        var badge = Theme.Child(content, "Badge", new Vector2(0.5f, 0f), new Vector2(260, 260), new Vector2(0, -100));
        Theme.RoundedPanel(badge, Theme.Sun, 130);
        Theme.Child(badge, "Icon", Centre, new Vector2(180, 180)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("crown"), PreserveAspect = true });
        Theme.Text(Theme.Child(content, "Title", new Vector2(0.5f, 0f), new Vector2(780, 120), new Vector2(0, 190)), Title, 80, Theme.Ink, title: true);
        Theme.Text(Theme.Child(content, "Body", Centre, new Vector2(720, 260), new Vector2(0, -10)), Body, 50, Theme.Ink.WithAlpha(0.8f), wrap: true);
        // Measured up from the card's bottom, this button spans 200 to 350 and the decline button
        // 60 to 150, leaving 50 between them.
        var spin = Theme.PillButton(content, SpinNowName, SpinNowCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 150), new Vector2(0, -200));
        // A child of the button, so it moves and scales with it.
        var watch = Theme.Child(spin.Node, "WatchAd", new Vector2(0f, 0.5f), new Vector2(90, 90), new Vector2(24, 0));
        watch.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("watch-ad"), PreserveAspect = true });
        var noThanks = Theme.Child(content, NoThanksName, new Vector2(0.5f, 1f), new Vector2(400, 90), new Vector2(0, -60));
        var noThanksGroup = noThanks.AddComponent(new AlphaGroup());
        var noThanksButton = noThanks.AddComponent(new Button());
        // The back key is tied to declining, never to the button that starts an ad.
        noThanks.AddComponent(new Corvana.Game.Prizes.BackKey { Button = noThanksButton });
        Theme.Text(noThanks, NoThanksCaption, 44, Theme.Ink.WithAlpha(0.6f), title: true);
        // Hides the container and not the root, which must stay active for the component on it.
        container.SetActive(false);

        return root.AddComponent(new JackpotWheelPopup
        {
            Container = container,
            Content = content,
            SpinNowButton = spin,
            Background = backgroundGroup,
            _noThanksCg = noThanksGroup,
            NoThanksButton = noThanksButton,
            Ads = ads,
        });
    }
}
