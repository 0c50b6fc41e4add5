/*
 * Builds the lobby's node tree around a prize wheel made elsewhere and returns the parts its logic
 * needs as a LobbyView. Build lays down the backdrop, top bar, wheel screen, info screen and
 * bottom bar in that order, and later siblings draw over earlier ones, so the order is also the
 * depth. IconButton, AdPill and BuildBackdrop make the repeated or bulky pieces, while the info
 * screen and the strip come from their own layouts. No click handlers are attached here: whoever
 * receives the view wires the buttons and fills the texts and pictures.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;

namespace Corvana.App.Layouts;

/// <summary>The nodes and widgets of the lobby that its logic drives.</summary>
public sealed record LobbyView
{
    public required Node Root { get; init; }
    public required Node WheelScreen { get; init; }
    public required Node InfoScreen { get; init; }
    /// <summary>
    /// The wheel given to Build, not its holder. Its scale rests at WheelScale, so an animation
    /// that leaves it at 1 would make it outgrow the space reserved for it.
    /// </summary>
    public required Node WheelRoot { get; init; }
    public required Label SpinCountText { get; init; }
    /// <summary>
    /// Shares its place with SpinIndicatorOff and is drawn over it. Both are active after Build, so
    /// the green lamp covers the grey one until this node is hidden.
    /// </summary>
    public required Node SpinIndicatorOn { get; init; }
    public required Node SpinIndicatorOff { get; init; }
    public required Button SpinButton { get; init; }
    public required Button MoreSpinsButton { get; init; }
    public required Button ShuffleButton { get; init; }
    public required Button OpenPrizesButton { get; init; }
    public required Button OpenDrawsButton { get; init; }
    public required Button GoToQuizButton { get; init; }
    public required Button SpinAgainButton { get; init; }
    public required Label PrizeText { get; init; }
    public required Image PrizeImage { get; init; }
    /// <summary>
    /// Comes from InfoScreenLayout.Build. The pictures AdPill puts on the shuffle and more-spins
    /// buttons are not added to this list by Build.
    /// </summary>
    public required IReadOnlyList<Node> WatchAdMarkers { get; init; }
    /// <summary>
    /// Inactive after Build and the parent of ReferralButton, so the button stays hidden until this
    /// node is activated.
    /// </summary>
    public required Node ReferralEntry { get; init; }
    public required Button ReferralButton { get; init; }
    public required Button SettingsButton { get; init; }
    public required Button RulesButton { get; init; }

    /// <summary>The strip of collected prizes along the bottom.</summary>
    public required LobbyCollectionDisplay CollectionStrip { get; init; }

    /// <summary>Where the wallet's counter goes, top right.</summary>
    public required Node WalletSlot { get; init; }

    /// <summary>The groups that pop in, in order, when the lobby becomes the screen again.</summary>
    public required IReadOnlyList<IReadOnlyList<Node>> PopInSteps { get; init; }

    /// <summary>Drifting sparkles behind everything; they rush on each spin.</summary>
    public required Node Backdrop { get; init; }
}

/// <summary>
/// The lobby, top to bottom: a bar with the settings and rules buttons and room for the wallet, the spin
/// counter, the wheel with the spin button and the two watch-an-ad buttons (the wheel screen) or the prize card
/// (the info screen), then the collection strip with the prizes and draws buttons, clear of the ad banner.
/// </summary>
public static class LobbyLayout
{
    public const string RootName = "Lobby";
    public const string WheelScreenName = "WheelScreen";
    public const string InfoScreenName = "InfoScreen";

    public const string SpinButtonName = "SpinButton";
    public const string MoreSpinsButtonName = "MoreSpinsButton";
    public const string ShuffleButtonName = "ShuffleButton";
    public const string GoToQuizButtonName = "GoToQuizButton";
    public const string SpinAgainButtonName = "SpinAgainButton";
    public const string OpenPrizesButtonName = "OpenPrizesButton";
    public const string OpenDrawsButtonName = "OpenDrawsButton";
    public const string SettingsButtonName = "SettingsButton";
    public const string RulesButtonName = "RulesButton";
    public const string ReferralButtonName = "ReferralButton";

    public const string SpinCaption = "SPIN!";
    public const string MoreSpinsCaption = "+3 Spins";
    public const string ShuffleCaption = "Shuffle";
    public const string GoToQuizCaption = "Play quiz";
    public const string SpinAgainCaption = "Spin again";
    public const string OpenPrizesCaption = "My prizes";
    public const string OpenDrawsCaption = "Draws";
    public const string ReferralCaption = "Invite";
    /// <summary>
    /// Used twice: as the height of the bar and as the top offset of the wheel screen, which keeps
    /// the two touching when the value changes.
    /// </summary>
    public const float TopBarHeight = 170f;

    /// <summary>The wheel drawn at this share of its own layout size, so the buttons fit beneath it.</summary>
    public const float WheelScale = 0.8f;

    /// <summary>Seconds of the slide back to the wheel.</summary>
    public const float SlideTime = 0.45f;

    public const Ease SlideCurve = Ease.OutCubic;

    public static readonly Color Sky = Color.FromHex("#4C1DB8");
    public static readonly Color SkyGlow = Color.FromHex("#7B3FF2");
    public static readonly Color CounterOn = Color.FromHex("#22C55E");
    public static readonly Color CounterOff = Color.FromHex("#9CA3AF");
    public static readonly Color AdButton = Color.FromHex("#FF8A00");
    public static readonly Color ShuffleButtonColor = Color.FromHex("#3A86FF");
    public static readonly Color BottomButton = Color.FromHex("#FF4D6D");

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <param name="wheel">The prize wheel's layout root (<see cref="WheelLayout.Build"/>).</param>
    public static LobbyView Build(Node wheel, Pictures? pictures = null)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        // Without a picture set of its own the lobby uses the theme's, so the theme is consulted
        // just when the argument is null.
        var pics = pictures ?? Theme.Pictures;
        var root = new Node(RootName);
        root.Rect.Stretch();
        Theme.RoundedPanel(root, Sky, 0);
        // the glow and the sparkles reach past the canvas; other window shapes show the bars, not their edges
        root.AddComponent<ClipToBounds>();
        // The backdrop is added before the other children so that it lies behind them.
        var backdrop = BuildBackdrop(root, pics);

        // --- top bar
        var bar = Theme.Child(root, "TopBar", Top, new Vector2(1080, TopBarHeight));
        // A child is placed by the point of itself that matches its anchor, so x counts from the
        // bar's left edge to the button's left edge. Settings covers 40 to 160 and rules 180 to
        // 300.
        var settings = IconButton(bar, SettingsButtonName, pics, "settings", new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(40, 0), Color.White);
        var rules = IconButton(bar, RulesButtonName, pics, "question", new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(180, 0), Color.White);
        // The offset of -10 fits the title between its neighbours: in a bar 1080 wide it covers
        // 320 to 740, with rules ending at 300 and the wallet slot starting at 750.
        var title = Theme.Child(bar, "Title", Centre, new Vector2(420, 120), new Vector2(-10, 0));
        Theme.Text(title, StartupScreen.GameTitle, 84, Color.White, title: true);
        var walletSlot = Theme.Child(bar, "WalletSlot", new Vector2(1f, 0.5f), new Vector2(300, 120), new Vector2(-30, 0));
        walletSlot.AddComponent<Wallet.WalletSlotLink>();

        // --- wheel screen
        var wheelScreen = Theme.Child(root, WheelScreenName, Top, new Vector2(1080, 1300), new Vector2(0, TopBarHeight));
        var counter = Theme.Child(wheelScreen, "SpinCounter", Top, new Vector2(440, 104), new Vector2(0, 10));
        Theme.RoundedPanel(counter, Theme.Ink, 52);
        var lampOff = Theme.Child(counter, "IndicatorOff", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(28, 0));
        Theme.RoundedPanel(lampOff, CounterOff, 28);
        var lampOn = Theme.Child(counter, "IndicatorOn", new Vector2(0f, 0.5f), new Vector2(56, 56), new Vector2(28, 0));
        Theme.RoundedPanel(lampOn, CounterOn, 28);
        // The lamp swells to 1.18 in 0.6 seconds and returns in the same time, without end, so one
        // pulse takes 1.2 seconds.
        lampOn.AddComponent(new LoopMotion(n => n.ScaleTo(1.18f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var spinIcon = Theme.Child(counter, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(100, 0));
        spinIcon.AddComponent(new Image { Picture = pics.LoadOrPlaceholder("spin"), PreserveAspect = true });
        var countText = Theme.Text(Theme.Child(counter, "SpinCountText", new Vector2(1f, 0.5f), new Vector2(260, 90), new Vector2(-24, 0)),
            "", 56, Theme.Sun, title: true);

        // the holder keeps scale 1 for the pop-in; the wheel inside is drawn smaller
        var wheelSize = wheel.Rect.SizeDelta * WheelScale;
        var wheelHolder = Theme.Child(wheelScreen, "WheelHolder", Top, wheelSize, new Vector2(0, 120));
        // A centred pivot makes the holder grow from its middle during the pop-in instead of from
        // its top edge. Moving the pivot would shift the node, so the next line adds half the
        // height: for a holder 800 high, y becomes 120 + 400 = 520 and the top edge stays at 120.
        wheelHolder.Rect.Pivot = new Vector2(0.5f, 0.5f);
        wheelHolder.Rect.AnchoredPosition = new Vector2(0, 120 + wheelSize.Y / 2);
        wheelHolder.AddChild(wheel);
        // The wheel keeps its full layout size and is shrunk by scale alone, so the positions
        // inside it need no recalculation. Shrinking SizeDelta as well would apply WheelScale
        // twice.
        wheel.Rect.Place(new Vector2(0.5f, 0.5f), wheel.Rect.SizeDelta);
        wheel.Rect.LocalScale = new Vector2(WheelScale);

        var spin = Theme.PillButton(wheelScreen, SpinButtonName, SpinCaption, Theme.Go, Top, new Vector2(560, 150), new Vector2(0, 990));
        // The pulse runs on the caption rather than the button, because the button's own node is
        // scaled by the pop-in and two animations would compete for one scale. Find relies on
        // PillButton naming its caption child "Label"; a different name gives null and fails here.
        spin.Node.Find("Label")!.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        // The two ad pills sit side by side: 460 wide at 250 either side of the centre, they leave
        // 40 between them. The spin button ends at 990 + 150 = 1140, so they start 20 below it and
        // end at 1270, inside the screen's 1300.
        var shuffle = AdPill(wheelScreen, ShuffleButtonName, ShuffleCaption, pics, ShuffleButtonColor, new Vector2(-250, 1160));
        var more = AdPill(wheelScreen, MoreSpinsButtonName, MoreSpinsCaption, pics, AdButton, new Vector2(250, 1160));

        var referral = Theme.Child(wheelScreen, "ReferralEntry", new Vector2(1f, 0f), new Vector2(220, 96), new Vector2(-30, 14));
        var referralButton = Theme.PillButton(referral, ReferralButtonName, ReferralCaption, BottomButton, Centre, new Vector2(220, 96), Vector2.Zero);
        // Hidden at the end of its construction; the lobby's logic has to activate it. It still
        // takes part in PopInSteps next to the counter.
        referral.SetActive(false);

        // Built under the root beside the wheel screen, not inside it, so either screen can be
        // moved or hidden without the other.
        var (info, prizeText, prizeImage, quiz, again, markers) = InfoScreenLayout.Build(root, pics);

        // --- bottom: the collection and the prize screens
        var bottom = Theme.Child(root, "BottomBar", new Vector2(0.5f, 1f), new Vector2(1080, 320), new Vector2(0, -150));
        // The strip takes the top 190 of the bar's 320. The two buttons are 110 high and end 10
        // above the bottom edge, covering 200 to 310, which leaves a gap of 10 under the strip.
        var strip = LobbyStripLayout.Build(bottom, Top, Vector2.Zero);
        var prizes = Theme.PillButton(bottom, OpenPrizesButtonName, OpenPrizesCaption, BottomButton, new Vector2(0.5f, 1f), new Vector2(470, 110), new Vector2(-250, -10));
        var draws = Theme.PillButton(bottom, OpenDrawsButtonName, OpenDrawsCaption, Theme.Card, new Vector2(0.5f, 1f), new Vector2(470, 110), new Vector2(250, -10));

        // PopInSteps lists the wheel's holder, whose resting scale is 1, and not the wheel, whose
        // 0.8 the animation would overwrite. Nodes in the same inner list form one step, as the
        // two ad pills do. The info screen is in none of the steps.
        return new LobbyView
        {
            Root = root,
            WheelScreen = wheelScreen,
            InfoScreen = info,
            WheelRoot = wheel,
            SpinCountText = countText,
            SpinIndicatorOn = lampOn,
            SpinIndicatorOff = lampOff,
            SpinButton = spin,
            MoreSpinsButton = more,
            ShuffleButton = shuffle,
            OpenPrizesButton = prizes,
            OpenDrawsButton = draws,
            GoToQuizButton = quiz,
            SpinAgainButton = again,
            PrizeText = prizeText,
            PrizeImage = prizeImage,
            WatchAdMarkers = markers,
            ReferralEntry = referral,
            ReferralButton = referralButton,
            SettingsButton = settings,
            RulesButton = rules,
            CollectionStrip = strip,
            WalletSlot = walletSlot,
            Backdrop = backdrop,
            PopInSteps = [[bar], [counter, referral], [wheelHolder], [spin.Node], [shuffle.Node, more.Node], [bottom]],
        };
    }

    /// <summary>A round button holding a picture.</summary>
    public static Button IconButton(Node parent, string name, Pictures pictures, string picture, Vector2 anchor, Vector2 size, Vector2 position, Color color)
    {
        var node = Theme.Child(parent, name, anchor, size, position);
        // Half the width gives a circle as long as the size is square: 120 by 120 gets radius 60.
        // The icon below takes 0.62 of that, about 74.
        Theme.RoundedPanel(node, color, size.X / 2);
        var button = node.AddComponent(new Button { PressedScale = 0.92f });
        var icon = Theme.Child(node, "Icon", Centre, size * 0.62f);
        icon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder(picture), PreserveAspect = true });
        return button;
    }

    // a pill with the watch-an-ad picture at its left: these buttons ask for a rewarded ad
    private static Button AdPill(Node parent, string name, string caption, Pictures pictures, Color color, Vector2 position)
    {
        var button = Theme.PillButton(parent, name, caption, color, Top, new Vector2(460, 110), position);
        var label = button.Node.Find("Label")!;
        // Moves the caption right to make room for the picture, which covers 20 to 100 from the
        // pill's left edge.
        label.Rect.AnchoredPosition = new Vector2(36, 0);
        var icon = Theme.Child(button.Node, "WatchAd", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(20, 0));
        icon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("watch-ad"), PreserveAspect = true });
        return button;
    }

    private static Node BuildBackdrop(Node root, Pictures pictures)
    {
        var backdrop = Theme.FullScreen(root, "Backdrop");
        // Wider than the 1080 of the bars, so the glow overhangs them by 110 on both sides and
        // starts 200 above the top. The root's ClipToBounds cuts off what sticks out. The radius
        // of 650 is half the size, which makes it a circle.
        var glowTop = Theme.Child(backdrop, "GlowTop", Top, new Vector2(1300, 1300), new Vector2(0, -200));
        Theme.RoundedPanel(glowTop, SkyGlow.WithAlpha(0.55f), 650);
        glowTop.AddComponent(new LoopMotion(n => n.ScaleTo(1.06f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var sparkle = pictures.LoadOrPlaceholder("sparkles");
        backdrop.AddComponent(new Corvana.Game.Lobby.LobbyBackdrop { Picture = sparkle });
        return backdrop;
    }
}
