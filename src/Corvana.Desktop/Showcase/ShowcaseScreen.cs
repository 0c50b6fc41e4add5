/*
 * Builds one demo screen as a tree of nodes and keeps it moving in two ways: endless tweens
 * started once in Build, and Update, which works out the timer ring afresh from the clock. Build
 * is the way in: it adds the component to the root, then stores in its private fields the ring and
 * the labels that Update and Clicked later write to. Clicks reach the component through the
 * button's callback, which changes the caption and starts a short bounce.
 */
using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;

namespace Corvana.Desktop.Showcase;

/// <summary>
/// A screen that exercises every drawing and input path of the window on its own, without the game or a backend
/// (<c>--showcase</c>): the name, a pulsing badge with a turning icon, a timer ring (radial fill), text with an inline
/// icon and a button that counts its clicks. Escape quits, as back does on a first screen.
/// </summary>
public sealed class ShowcaseScreen : Component
{
    public const string Title = "Corvana";
    /// <summary>
    /// Both the modulus and the divisor in Update, so changing it keeps the ring's fill between 0
    /// and 1.
    /// </summary>
    public const float RingSeconds = 10f;
    public const string TitleFont = "Fredoka-Bold";

    public static readonly Color Background = Color.FromHex("#3B1D8F");
    private static readonly Color PanelColor = Color.FromHex("#5B2FD1");
    private static readonly Color Badge = Color.FromHex("#FFC531");
    private static readonly Color ButtonColor = Color.FromHex("#22C55E");
    private static readonly Color Ink = Color.FromHex("#2A1260");

    /// <summary>
    /// These three are filled in by Build after the component is created; adding the component
    /// without Build leaves them null, and Update would throw.
    /// </summary>
    private Image _ring = null!;
    private Label _ringLabel = null!;
    private Label _buttonLabel = null!;
    private int _clicks;

    /// <summary>Builds the screen on <paramref name="host"/> and returns its root.</summary>
    public static Node Build(GameHost host)
    {
        UiSetup.Install(host);
        var font = LoadFont();
        var pictures = Pictures.Default;
        var root = new Node("ShowcaseScreen");
        root.Rect.Stretch();
        var screen = root.AddComponent<ShowcaseScreen>();

        Child(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(960, 1760))
            .AddComponent(new Panel { Color = PanelColor, CornerRadius = 64 });

        Child(root, "Title", new Vector2(0.5f, 0f), new Vector2(1000, 200), new Vector2(0, 140))
            .AddComponent(Text(font, Title, 150, Color.White));

        var badge = Child(root, "Badge", new Vector2(0.5f, 0f), new Vector2(300, 300));
        // With the pivot in the middle the pulse below grows evenly on all sides, and the position
        // that follows places the badge's centre.
        badge.Rect.Pivot = new Vector2(0.5f, 0.5f);
        badge.Rect.AnchoredPosition = new Vector2(0, 570);
        badge.AddComponent(new Image { Color = Badge, CornerRadius = 70 });
        var trophy = Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        trophy.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("trophy"), PreserveAspect = true });

        var ring = Child(root, "TimerRing", new Vector2(0.5f, 0.5f), new Vector2(360, 360), new Vector2(0, 120));
        // A radius of 180 is half the 360 side, which turns the square into a disc; the pill and
        // the button use half their height in the same way.
        ring.AddComponent(new Image { Color = Ink.WithAlpha(0.5f), CornerRadius = 180 });
        screen._ring = Child(ring, "Fill", new Vector2(0.5f, 0.5f), new Vector2(320, 320))
            .AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("clock"), Radial = true, FillAmount = 1 });
        var pill = Child(ring, "SecondsPill", new Vector2(0.5f, 1f), new Vector2(200, 96), new Vector2(0, 40));
        pill.AddComponent(new Image { Color = Ink, CornerRadius = 48 });
        screen._ringLabel = Child(pill, "Seconds", new Vector2(0.5f, 0.5f), new Vector2(200, 96))
            .AddComponent(Text(font, "", 60, Badge));

        // The number in the sprite tag is an index into the label's Sprites list, so the coin has
        // to stay first there.
        var tagline = Text(font, "Win prizes • earn sats <sprite=0>", 64, Color.White);
        tagline.Sprites = [pictures.LoadOrPlaceholder("coin")];
        Child(root, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(1000, 120), new Vector2(0, 460)).AddComponent(tagline);

        var button = Child(root, "PlayButton", new Vector2(0.5f, 1f), new Vector2(640, 180), new Vector2(0, -200));
        button.AddComponent(new Image { Color = ButtonColor, CornerRadius = 90, RaycastTarget = true });
        var clicker = button.AddComponent(new Button());
        screen._buttonLabel = Child(button, "Label", new Vector2(0.5f, 0.5f), new Vector2(620, 160))
            .AddComponent(Text(font, "Play", 88, Color.White));
        clicker.AddClick(screen.Clicked);

        host.AddRoot(root);
        // Grows for 0.6 s and shrinks back for 0.6 s, so a full pulse takes 1.2 s.
        badge.ScaleTo(1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true).SetOwner(badge);
        // Linear easing keeps the speed even where one turn meets the next; another ease would
        // make the icon hesitate every 6 s.
        trophy.RotateBy(360, 6f).SetEase(Ease.Linear).SetLoops(-1).SetOwner(trophy);
        return root;
    }

    protected override void Update()
    {
        // Time left in the current round, derived from the clock rather than counted down, so
        // uneven frames add no drift. At 12.5 s the remainder is 2.5, which leaves 7.5: the ring
        // is filled to 0.75 and the label reads "8 s".
        var left = RingSeconds - (float)(Time.Time % RingSeconds);
        _ring.FillAmount = left / RingSeconds;
        _ringLabel.Text = MathF.Ceiling(left).ToString("0", CultureInfo.InvariantCulture) + " s";
        if (Host.Input.Consume(Key.Escape))
            Host.RequestQuit();
    }

    private void Clicked()
    {
        _clicks++;
        _buttonLabel.Text = _clicks == 1 ? "Pressed once" : $"Pressed {_clicks}×";
        // The label was added directly under the button's node, so its parent is the whole button
        // and the caption bounces along with it.
        var node = _buttonLabel.Node.Parent!;
        // Each click starts again from 0.9, and the OutBack ease carries the scale slightly past 1
        // before it settles.
        node.Rect.LocalScale = new Vector2(0.9f);
        node.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetOwner(node);
    }

    private static Label Text(FontFace font, string text, float size, Color color) => new()
    {
        Font = font,
        Text = text,
        FontSize = size,
        Color = color,
        HorizontalAlign = HorizontalAlign.Center,
        Wrap = false,
    };

    private static Node Child(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        return node;
    }

    // the title face from the assets, else any font there, else the window's built-in one
    private static FontFace LoadFont()
    {
        try
        {
            // Only a missing folder is tolerated; any other exception from loading reaches Build's
            // caller.
            Fonts.LoadDirectory(AssetPaths.Fonts);
        }
        catch (DirectoryNotFoundException)
        {
            // no assets folder: the built-in font still shows the screen
        }

        // On the last fallback, widths come from FallbackMetrics: "Play" at size 88 advances 4 ×
        // 52.8 = 211.2, well within its 620 wide label.
        return Fonts.Get(TitleFont) ?? Fonts.Default ?? new FontFace("built-in", "", new FallbackMetrics());
    }
}
