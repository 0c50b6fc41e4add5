/*
 * Builds two cards, one that welcomes the player and one that explains the wallet, each over a
 * shade that fills the parent. Both builders get their root and card from Card, fill the card with
 * texts and buttons, switch the root off and then add the screen component that holds the buttons.
 * The screens are therefore returned hidden and must be activated by whoever shows them. The close
 * button and card colour come from WithdrawScreenLayout, so a change there shows here too.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Wallet;

/// <summary>The welcome card a new player sees once, and the info card that explains the wallet.</summary>
public static class WalletInfoLayouts
{
    public const string WelcomeRootName = "WalletWelcome";
    public const string InfoRootName = "WalletInfo";
    public const string WelcomeTitle = "Earn real bitcoin!";
    public const string WelcomeBody = "Every right answer can drop sats into your wallet. Watch them fly in, then cash out to Zebedee.";
    public const string ContinueCaption = "Let's go!";
    public const string MoreInfoCaption = "How it works";
    public const string InfoTitle = "Your sats wallet";
    public const string InfoBody =
        "Sats are tiny pieces of a bitcoin (100,000,000 sats make one).\n\n" +
        "• Answer questions, spin the jackpot wheel and collect rewards to earn sats.\n" +
        "• Tap your wallet to withdraw the whole balance to your free Zebedee wallet once you reach the minimum.\n" +
        "• There is a daily withdrawal limit; the rest waits for tomorrow.";
    public const string GotItCaption = "Got it";
    public const string LegalText = "{1} is not a sponsor of, nor involved in, the sats rewards of {0}. {2} {3}";

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static WelcomeScreen BuildWelcome(Node parent) => BuildWelcome(parent, Theme.Pictures);

    public static WelcomeScreen BuildWelcome(Node parent, Pictures pictures)
    {
        // The null check on the parent happens inside Card, before the first node is made.
        var (root, card) = Card(parent, WelcomeRootName, new Vector2(900, 1100));
        Picture(card, pictures, "money-wings", 280, 60);
        Theme.Text(Theme.Child(card, "Title", Top, new Vector2(820, 120), new Vector2(0, 360)), WelcomeTitle, 72, Theme.Ink, title: true);
        Theme.Text(Theme.Child(card, "Body", Top, new Vector2(780, 240), new Vector2(0, 480)), WelcomeBody, 42, Theme.Ink.WithAlpha(0.8f), wrap: true);
        // Bottom-anchored offsets are negative because y grows downwards. On the card of 1100 this
        // button spans 780 to 930 and the one below it 960 to 1060, which leaves 30 between them.
        var go = Theme.PillButton(card, "ContinueButton", ContinueCaption, Theme.Go, Bottom, new Vector2(560, 150), new Vector2(0, -170));
        var more = Theme.PillButton(card, "MoreInfoButton", MoreInfoCaption, Theme.Card, Bottom, new Vector2(420, 100), new Vector2(0, -40));
        // Escape is "Let's go!": the card has no other way back
        go.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = go });
        // Switched off only once the card is filled, and before the screen component is added, so
        // the component joins an inactive root.
        root.SetActive(false);
        return root.AddComponent(new WelcomeScreen { ContinueButton = go, MoreInfoButton = more });
    }

    public static InfoScreen BuildInfo(Node parent) => BuildInfo(parent, Theme.Pictures);

    public static InfoScreen BuildInfo(Node parent, Pictures pictures)
    {
        var (root, card) = Card(parent, InfoRootName, new Vector2(940, 1400));
        var header = Theme.Child(card, "Header", Top, new Vector2(940, 190));
        Theme.RoundedPanel(header, Theme.Card, 60);
        Theme.Text(Theme.Child(header, "Title", Centre, new Vector2(640, 110)), InfoTitle, 64, Color.White, title: true);
        var close = WithdrawScreenLayout.CloseButton(header, pictures);
        // The back key acts as the close button; the "Got it" button below has no key of its own.
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
        Picture(card, pictures, WalletCounterLayout.BitcoinPicture, 220, 230);
        var body = Theme.Text(Theme.Child(card, "Body", Top, new Vector2(820, 620), new Vector2(0, 480)), InfoBody, 40, Theme.Ink.WithAlpha(0.85f), wrap: true);
        body.HorizontalAlign = Corvana.Engine.Text.HorizontalAlign.Left;
        // Created empty because the wording depends on values filled into LegalText. The component
        // on the same node holds the template, its arguments and this text as the target.
        var legal = Theme.Text(Theme.Child(card, "Legal", Bottom, new Vector2(820, 90), new Vector2(0, -230)), "", 28, Theme.Ink.WithAlpha(0.55f), wrap: true);
        legal.Node.AddComponent(new OfficialRules_PlatformDependent
        {
            Text = legal,
            _baseText = LegalText,
            _formatArgs = [new FormatArgs { Format = FormatString.ProductName }, new FormatArgs { Format = FormatString.Platform },
                new FormatArgs { Format = FormatString.CopyrightYear }, new FormatArgs { Format = FormatString.Halvo }],
        });
        var ok = Theme.PillButton(card, "ContinueButton", GotItCaption, Theme.Go, Bottom, new Vector2(520, 150), new Vector2(0, -60));
        root.SetActive(false);
        return root.AddComponent(new InfoScreen { CloseButton = close, ContinueButton = ok });
    }

    /// <summary>
    /// Makes the shared frame: a shade over the whole parent and a centred card on it. The caller
    /// needs both nodes, the root for visibility and the screen component, the card for content.
    /// </summary>
    private static (Node Root, Node Card) Card(Node parent, string name, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = Theme.FullScreen(parent, name);
        // The shade takes the taps that miss the card's buttons, so they do not reach the screen
        // behind.
        Theme.RoundedPanel(root, Theme.Shade, 0).RaycastTarget = true;
        var card = Theme.Child(root, "Card", Centre, size);
        Theme.RoundedPanel(card, WithdrawScreenLayout.CardColor, 60);
        // The pop-in is put on the card alone, so the shade does not scale with it.
        card.AddComponent(new LoopMotion(n => JuiceExtention.PopIn(n, 0.85f, 0.35f)));
        return (root, card);
    }

    /// <summary>
    /// Places a square picture at y units below the card's top edge. The welcome picture, for
    /// example, spans 60 to 60 + 280 = 340, just above the title at 360.
    /// </summary>
    private static void Picture(Node card, Pictures pictures, string name, float size, float y) =>
        Theme.Child(card, "Picture", Top, new Vector2(size, size), new Vector2(0, y))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder(name), PreserveAspect = true });
}
