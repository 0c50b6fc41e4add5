/*
 * Builds a demo screen as a tree of nodes and keeps it moving. Build creates the nodes, stores the
 * ring image and two labels in the screen component's fields, adds the root to the host and then
 * starts the badge's tweens. After that, Update recomputes the countdown from the engine's time,
 * and Clicked, subscribed to the button's event, counts presses and replays a bounce. Both read
 * the fields that Build fills, so a DemoScreen added without Build would fail on a null reference
 * in Update.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;

namespace Corvana.Desktop.Demo;

/// <summary>
/// A stand-in first screen that exercises every drawing path end to end: the name, a pulsing and turning badge,
/// a timer ring (radial fill), text with an inline icon and a button. Escape quits, as back does on a first screen.
/// </summary>
public sealed class DemoScreen : Component
{
    public const string Title = "Corvana";
    /// <summary>
    /// Length of one countdown, in seconds; Update divides by it, so it must stay above zero.
    /// </summary>
    public const float RingSeconds = 10f;

    public static readonly Color Background = Color.FromHex("#3B1D8F");
    private static readonly Color Panel = Color.FromHex("#5B2FD1");
    private static readonly Color Badge = Color.FromHex("#FFC531");
    private static readonly Color ButtonColor = Color.FromHex("#22C55E");
    private static readonly Color Ink = Color.FromHex("#2A1260");

    private DemoImage _ring = null!;
    private DemoLabel _ringLabel = null!;
    private DemoLabel _buttonLabel = null!;
    private int _clicks;

    /// <summary>Builds the screen on <paramref name="host"/> and returns its root.</summary>
    public static Node Build(GameHost host)
    {
        var font = LoadFont();
        var pictures = Pictures.Default;
        var root = new Node("DemoScreen");
        root.Rect.Stretch();
        // Added before the children so that their components can be stored in its fields as they
        // are made.
        var screen = root.AddComponent<DemoScreen>();

        var panel = Child(root, "Panel", new Vector2(0.5f, 0.5f), new Vector2(960, 1760));
        panel.AddComponent(new DemoPanel { Color = Panel, CornerRadius = 64 });

        var title = Child(root, "Title", new Vector2(0.5f, 0f), new Vector2(1000, 200), new Vector2(0, 140));
        title.AddComponent(new DemoLabel { Text = Title, Font = font, Size = 150, Color = Color.White });

        var badge = Child(root, "Badge", new Vector2(0.5f, 0f), new Vector2(300, 300), new Vector2(0, 420));
        // The pivot moves to the centre for the pulse, and the position is set again to suit: the
        // top offset of 420 plus half the 300 height gives 570.
        badge.Rect.Pivot = new Vector2(0.5f, 0.5f);
        badge.Rect.AnchoredPosition = new Vector2(0, 570);
        badge.AddComponent(new DemoPanel { Color = Badge, CornerRadius = 70 });
        var trophy = Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        trophy.AddComponent(new DemoImage { Picture = pictures.LoadOrPlaceholder("trophy") });

        var ring = Child(root, "TimerRing", new Vector2(0.5f, 0.5f), new Vector2(360, 360), new Vector2(0, 120));
        // A corner radius of half the side turns the 360 square into a disc; the pill and the
        // button below use half their height for round ends.
        ring.AddComponent(new DemoPanel { Color = Ink.WithAlpha(0.5f), CornerRadius = 180 });
        var ringFill = Child(ring, "Fill", new Vector2(0.5f, 0.5f), new Vector2(320, 320));
        screen._ring = ringFill.AddComponent(new DemoImage { Picture = pictures.LoadOrPlaceholder("clock"), Fill = new RadialFill(1) });
        var pill = Child(ring, "SecondsPill", new Vector2(0.5f, 1f), new Vector2(200, 96), new Vector2(0, 40));
        pill.AddComponent(new DemoPanel { Color = Ink, CornerRadius = 48 });
        var ringLabel = Child(pill, "Seconds", new Vector2(0.5f, 0.5f), new Vector2(200, 96));
        // Has no text yet; Update writes the seconds on each run.
        screen._ringLabel = ringLabel.AddComponent(new DemoLabel { Font = font, Size = 60, Color = Badge });

        var line = Child(root, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(1000, 120), new Vector2(0, 460));
        line.AddComponent(new DemoLabel
        {
            Text = "Win prizes • earn sats",
            Font = font,
            Size = 64,
            Color = Color.White,
            Icon = pictures.LoadOrPlaceholder("coin"),
        });

        var button = Child(root, "PlayButton", new Vector2(0.5f, 1f), new Vector2(640, 180), new Vector2(0, -200));
        button.AddComponent(new DemoPanel { Color = ButtonColor, CornerRadius = 90 });
        var clicker = button.AddComponent<DemoButton>();
        var label = Child(button, "Label", new Vector2(0.5f, 0.5f), new Vector2(620, 160));
        screen._buttonLabel = label.AddComponent(new DemoLabel { Text = "Play", Font = font, Size = 88, Color = Color.White });
        clicker.OnClick += screen.Clicked;

        host.AddRoot(root);
        // With yoyo the scale takes 0.6 s up to 1.12 and 0.6 s back, so the pulse has no jump
        // between loops.
        badge.ScaleTo(1.12f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true).SetOwner(badge);
        // Linear easing keeps the speed even across the seam between turns; an eased turn would
        // slow down or lurch every six seconds.
        trophy.RotateBy(360, 6f).SetEase(Ease.Linear).SetLoops(-1).SetOwner(trophy);
        return root;
    }

    protected override void Update()
    {
        // Counts down from 10 and starts over at each multiple of ten: at time 12.5 the remainder
        // is 2.5, so 7.5 is left, the fill is 0.75 and the label reads "8 s". Nothing is
        // accumulated between frames, so a slow frame causes no drift.
        var left = RingSeconds - (float)(Time.Time % RingSeconds);
        _ring.Fill = new RadialFill(left / RingSeconds);
        _ringLabel.Text = MathF.Ceiling(left).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (Host.Input.Consume(Key.Escape))
            Host.RequestQuit();
    }

    private void Clicked()
    {
        _clicks++;
        _buttonLabel.Text = _clicks == 1 ? "Pressed once" : $"Pressed {_clicks}×";
        // Build puts the label directly under the button's node, so the parent is the button and
        // the whole of it bounces, not just its text.
        var node = _buttonLabel.Node.Parent!;
        // Shrunk at once so that the tween has a way to go; OutBack carries the scale slightly
        // past 1 before it settles.
        node.Rect.LocalScale = new Vector2(0.9f);
        node.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetOwner(node);
    }

    private static Node Child(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        return node;
    }

    // the first font in the assets, else the window's built-in one
    private static FontFace LoadFont()
    {
        string? file = null;
        try
        {
            var fonts = AssetPaths.Fonts;
            if (Directory.Exists(fonts))
            {
                // The order in which files are listed is not guaranteed, so sorting by ordinal
                // makes the choice repeatable for the same set of fonts.
                var all = Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal).ToArray();
                // A file name containing "Bold" in any letter case wins, then the first file; an
                // empty folder leaves null and leads to the built-in font.
                file = all.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) ?? all.FirstOrDefault();
            }
        }
        catch (DirectoryNotFoundException)
        {
            // no assets folder: the built-in font still shows the screen
        }

        return file is null
            ? new FontFace("built-in", "", DemoFontMetrics.Fixed())
            : new FontFace(Path.GetFileNameWithoutExtension(file), file, DemoFontMetrics.Read(File.ReadAllBytes(file)));
    }
}
