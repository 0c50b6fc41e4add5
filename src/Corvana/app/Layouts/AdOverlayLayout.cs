/*
 * Builds the node trees for three ad surfaces and hands each back as a small record of the widgets
 * a caller still has to drive. The builders neither add a root to a host nor give a button an
 * action, so showing, closing and click handling are left to the caller. The full-screen card
 * takes its creative while being built, whereas the banner is built blank and needs ApplyBanner
 * before it has anything to show. In the anchors used here y runs downwards, with 0 at the top
 * edge and 1 at the bottom, so offsets from the right or bottom edge are negative.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Platform.Ads;

namespace Corvana.App.Layouts;

/// <summary>The widgets of a full-screen ad that its driver updates.</summary>
public sealed record AdScreenView(Node Root, Node Card, Node Picture, Label Countdown, Button Close, Label CloseLabel, Button CallToAction);

/// <summary>
/// Background sits on Root itself, so tinting it colours the whole strip. ApplyBanner overwrites
/// the content of the other widgets in place, which lets one banner show several creatives in turn.
/// </summary>
public sealed record AdBannerView(Node Root, Image Background, Image Picture, Label Product, Label Tagline, Button CallToAction);

/// <summary>
/// Body starts as empty text, which the caller fills with the state to list.
/// </summary>
public sealed record AdDebuggerView(Node Root, Label Body, Button Close);

/// <summary>The local ad network's screens: the full-screen ad card, the bottom banner and the mediation debugger.</summary>
public static class AdOverlayLayout
{
    /// <summary>
    /// The three root names identify the trees once they are on a host, so a lookup by name depends
    /// on them.
    /// </summary>
    public const string FullScreenRootName = "AdOverlay";
    public const string BannerRootName = "AdBanner";
    public const string DebuggerRootName = "AdDebugger";

    /// <summary>
    /// Canvas units, not screen pixels; the picture, texts and button of the banner are sized to
    /// fit this height.
    /// </summary>
    public const float BannerHeight = 150f;
    /// <summary>
    /// Both durations concern the Card and Picture nodes, which the builders leave at their resting
    /// place; AdScreenView exposes the two so that they can be moved.
    /// </summary>
    public const float CardEnterSeconds = 0.35f;
    public const float PictureBobSeconds = 0.6f;

    private static readonly Color Scrim = new(0.05f, 0.04f, 0.12f, 0.92f);
    private static readonly Color Ink = Color.FromHex("#1E1A3A");

    /// <summary>Made-up products; none of them exists.</summary>
    public static readonly IReadOnlyList<LocalAdCreative> Creatives =
    [
        new("Rocket Raccoons", "Blast off in the comet kart league!", "rocket", Color.FromHex("#FF6B3D"), Color.FromHex("#FFD23F"), "Play free"),
        new("Cloudstep Sneakers", "Run like the pavement is a trampoline.", "sneakers", Color.FromHex("#3DA5FF"), Color.FromHex("#B6F0FF"), "Shop now"),
        new("Sparkle Sip", "The fizzy drink that tastes like a party.", "sparkles", Color.FromHex("#C23DFF"), Color.FromHex("#FFC2F3"), "Find a store"),
        new("Pocket Castle", "Build a kingdom on your lunch break.", "crown", Color.FromHex("#2FBF71"), Color.FromHex("#E6FF8A"), "Install"),
        new("Hot Pepper Pizza", "Two large pies, one tiny price.", "fire", Color.FromHex("#FF3D6E"), Color.FromHex("#FFE066"), "Order now"),
    ];

    /// <summary>A full-screen ad: a dimmed backdrop that swallows the pointer and a bright card for the product.</summary>
    public static AdScreenView BuildFullScreen(LocalAdCreative creative, bool rewarded, bool personalised, string networkName)
    {
        // The rewarded flag changes just the tag's wording and the personalised flag just the
        // footer; neither affects how the ad closes.
        var root = new Node(FullScreenRootName) { Persistent = true };
        root.Rect.Stretch();
        var scrim = root.AddComponent<Panel>();
        scrim.Color = Scrim;

        var card = LayoutKit.Child(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(920, 1500));
        LayoutKit.Box(card, creative.Background, 56);

        var tag = LayoutKit.Child(card, "AdTag", new Vector2(0, 0), new Vector2(260, 70), new Vector2(40, 40));
        LayoutKit.Box(tag, new Color(0, 0, 0, 0.25f), 35);
        LayoutKit.Text(LayoutKit.Stretched(tag, "Text"), rewarded ? "Rewarded ad" : "Ad", 34, Color.White, font: LayoutKit.ButtonFont);

        // The text stays empty here and is written through the Countdown label of the returned
        // view.
        var countdown = LayoutKit.Child(card, "Countdown", new Vector2(1, 0), new Vector2(360, 70), new Vector2(-40, 40));
        LayoutKit.Box(countdown, new Color(0, 0, 0, 0.25f), 35);
        var countdownLabel = LayoutKit.Text(LayoutKit.Stretched(countdown, "Text"), "", 34, Color.White, font: LayoutKit.ButtonFont);

        var halo = LayoutKit.Child(card, "Halo", new Vector2(0.5f, 0.27f), new Vector2(520, 520));
        // a light halo reads on every creative's colour; the accent turned muddy over some of them
        LayoutKit.Box(halo, new Color(1, 1, 1, 0.3f), 260);
        // Shares the halo's anchor, 0.27 of the 1500-high card or 405 units down, so the two must
        // be moved together. It is added after the halo to be drawn over it.
        var picture = LayoutKit.Child(card, "Picture", new Vector2(0.5f, 0.27f), new Vector2(400, 400));
        var image = picture.AddComponent<Image>();
        image.Picture = Pictures.Default.LoadOrPlaceholder(creative.PictureName);
        image.PreserveAspect = true;

        LayoutKit.Text(LayoutKit.Child(card, "Product", new Vector2(0.5f, 0.58f), new Vector2(840, 130)), creative.Product, 84, Color.White, font: LayoutKit.TitleFont);
        var tagline = LayoutKit.Text(LayoutKit.Child(card, "Tagline", new Vector2(0.5f, 0.67f), new Vector2(800, 130)), creative.Tagline, 44, Color.White);
        tagline.Wrap = true;

        // The label is discarded because its text is final here, unlike that of the close button
        // below.
        var (cta, _) = LayoutKit.Button(card, "CallToAction", creative.CallToAction, new Vector2(0.5f, 0.8f), new Vector2(560, 130), Vector2.Zero,
            creative.Accent, Ink, 52);

        var note = personalised ? "Personalised ad" : "Ad not personalised";
        LayoutKit.Text(LayoutKit.Child(card, "Footer", new Vector2(0.5f, 1), new Vector2(840, 60), new Vector2(0, -36)),
            $"{note} · served by {networkName}", 28, new Color(1, 1, 1, 0.8f));

        // A child of the root rather than of the card, so moving or scaling the card leaves it in
        // place. Its caption starts empty, which is why the label is returned along with the
        // button.
        var (close, closeLabel) = LayoutKit.Button(root, "Close", "", new Vector2(0.5f, 1), new Vector2(480, 110), new Vector2(0, -70),
            Color.White, Ink, 40);
        return new AdScreenView(root, card, picture, countdownLabel, close, closeLabel, cta);
    }

    /// <summary>A strip along the bottom of the canvas; the creative is filled in by <see cref="ApplyBanner"/>.</summary>
    public static AdBannerView BuildBanner()
    {
        var root = new Node(BannerRootName) { Persistent = true };
        // The anchors span the full width at the bottom edge, so a SizeDelta of 0 in x means
        // exactly as wide as the parent, and y is the plain height. The pivot at y = 1 makes the
        // strip grow upwards from the edge: on a 1080-wide canvas it covers 1080 by 150.
        root.Rect.AnchorMin = new Vector2(0, 1);
        root.Rect.AnchorMax = new Vector2(1, 1);
        root.Rect.Pivot = new Vector2(0.5f, 1);
        root.Rect.SizeDelta = new Vector2(0, BannerHeight);
        var background = root.AddComponent<Panel>();

        var picture = LayoutKit.Child(root, "Picture", new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(30, 0)).AddComponent<Image>();
        picture.PreserveAspect = true;
        // The left offset of 160 is the picture's margin of 30, its width of 110 and a gap of 20;
        // the tagline uses the same sum.
        var product = LayoutKit.Text(LayoutKit.Child(root, "Product", new Vector2(0, 0), new Vector2(620, 70), new Vector2(160, 12)), "", 44,
            Color.White, HorizontalAlign.Left, LayoutKit.TitleFont);
        var tagline = LayoutKit.Text(LayoutKit.Child(root, "Tagline", new Vector2(0, 1), new Vector2(620, 56), new Vector2(160, -14)), "", 30,
            Color.White, HorizontalAlign.Left);
        var (cta, _) = LayoutKit.Button(root, "CallToAction", "", new Vector2(1, 0.5f), new Vector2(240, 90), new Vector2(-30, 0),
            Color.White, Ink, 34);
        var badge = LayoutKit.Child(root, "AdTag", new Vector2(0, 0), new Vector2(64, 34), new Vector2(8, 8));
        LayoutKit.Box(badge, new Color(0, 0, 0, 0.3f), 10);
        LayoutKit.Text(LayoutKit.Stretched(badge, "Text"), "Ad", 24, Color.White, font: LayoutKit.ButtonFont);
        var view = new AdBannerView(root, background, picture, product, tagline, cta);
        return view;
    }

    public static void ApplyBanner(AdBannerView view, LocalAdCreative creative)
    {
        view.Background.Color = creative.Background;
        // A picture name that cannot be loaded yields a placeholder instead of stopping the
        // banner.
        view.Picture.Picture = Pictures.Default.LoadOrPlaceholder(creative.PictureName);
        view.Product.Text = creative.Product;
        view.Tagline.Text = creative.Tagline;
        view.CallToAction.Node.RequireComponent<Image>().Color = creative.Accent;
        // The caption is reached through the button's child node named "Label", since the view
        // holds no reference to it. Renaming that child would make Find return null and this line
        // throw.
        view.CallToAction.Node.Find("Label")!.RequireComponent<Label>().Text = creative.CallToAction;
    }

    /// <summary>A dark panel listing the network's state, with a close button.</summary>
    public static AdDebuggerView BuildDebugger()
    {
        var root = new Node(DebuggerRootName) { Persistent = true };
        root.Rect.Stretch();
        var scrim = root.AddComponent<Panel>();
        scrim.Color = new Color(0, 0, 0, 0.6f);
        var panel = LayoutKit.Child(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(980, 1300));
        LayoutKit.Box(panel, Color.FromHex("#22263A"), 40);
        LayoutKit.Text(LayoutKit.Child(panel, "Title", new Vector2(0.5f, 0), new Vector2(900, 110), new Vector2(0, 30)), "Mediation debugger", 60,
            Color.FromHex("#FFD23F"), font: LayoutKit.TitleFont);
        // The body runs from 150 to 1150 in the 1300-high panel, and the close button starts at
        // 1300 - 40 - 110 = 1150, so a taller body would run under the button.
        var body = LayoutKit.Text(LayoutKit.Child(panel, "Body", new Vector2(0.5f, 0), new Vector2(900, 1000), new Vector2(0, 150)), "", 34,
            Color.White, HorizontalAlign.Left);
        // Top alignment keeps the first line in place while the listing grows or shrinks.
        body.VerticalAlign = VerticalAlign.Top;
        body.Wrap = true;
        var (close, _) = LayoutKit.Button(panel, "Close", "Close", new Vector2(0.5f, 1), new Vector2(400, 110), new Vector2(0, -40),
            Color.FromHex("#FFD23F"), Ink, 44);
        return new AdDebuggerView(root, body, close);
    }
}
