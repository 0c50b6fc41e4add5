/*
 * Builds the whole jackpot wheel screen and returns the JackpotWheel component that runs it. Build
 * stacks the screen back to front, with the shared disc picture serving rim, bulbs, light and hub,
 * then passes each moving or changing node to the component. The wedges are not made here: the
 * component gets BuildWedge as a template and an empty container to fill. The click handler is
 * attached once the component exists, and the root is hidden last.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Particles;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Jackpot;
using Corvana.Game.Wheels;
using Corvana.Presentation.Audio;

namespace Corvana.App.Layouts.Jackpot;

/// <summary>
/// The jackpot wheel screen over the lobby: a title, the wheel with its gold rim, a fixed light over the wedge
/// under the pointer, the pointer, fireworks round the wheel, the spin button and a line for errors; below them each
/// amount's chance and the commitment to the next amount, and after a spin its check in the button's place.
/// </summary>
public static class JackpotWheelLayout
{
    public const string RootName = "JackpotWheel";
    public const string ContainerName = "Wedges";
    public const string SpinButtonName = "JackpotSpinButton";
    public const string InfoTextName = "OddsInfo";
    public const string CommitmentTextName = "Commitment";
    public const string FairnessRowName = "SpinCheck";
    public const string Title = "JACKPOT WHEEL";
    public const string SpinCaption = "SPIN!";
    public const float Radius = 380f;
    public const float RimWidth = 40f;
    public const string PointerClickSoundName = "pointer-click";
    public const string SpinSoundName = "jackpot-spin";
    public const string PrizeSelectedSoundName = "prize-selected";

    public static readonly Color RimColor = Color.FromHex("#F59E0B");
    public static readonly Color RimEdge = Color.FromHex("#FFF3B0");
    public static readonly Color PointerColor = Color.FromHex("#EF233C");

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static JackpotWheel Build(Node parent, Pictures pictures, AudioSystem? audio)
    {
        var root = Theme.FullScreen(parent, RootName);
        Theme.RoundedPanel(root, Color.FromHex("#120633").WithAlpha(0.9f), 0);
        var group = root.AddComponent(new AlphaGroup());
        var disc = GeneratedDisc.Get();

        Theme.Text(Theme.Child(root, "Title", new Vector2(0.5f, 0f), new Vector2(1000, 150), new Vector2(0, 250)), Title, 110, Theme.Sun, title: true);

        // The holder spans wheel and rim: 2 * (380 + 40) = 840.
        var size = 2 * (Radius + RimWidth);
        var holder = Theme.Child(root, "WheelHolder", Centre, new Vector2(size, size), new Vector2(0, -40));
        var rim = Theme.FullScreen(holder, "Rim");
        rim.AddComponent(new Image { Picture = disc, Color = RimColor });
        // This disc is 772 across and the wedges 760, so a pale ring 6 wide stays visible between
        // wedges and rim.
        var rimEdge = Theme.Child(holder, "RimEdge", Centre, new Vector2(2 * Radius + 12, 2 * Radius + 12));
        rimEdge.AddComponent(new Image { Picture = disc, Color = RimEdge });
        for (var i = 0; i < 24; i++)
        {
            // Bulbs sit 15 degrees apart on a circle of 404, inside the rim's outer edge at 420. Y
            // grows downwards, so the minus sign puts bulb 0 at the top, (0, -404), and the rest
            // follow clockwise, with bulb 6 at (404, 0).
            var a = i * MathF.Tau / 24;
            var r = Radius + RimWidth / 2 + 4;
            var bulb = Theme.Child(holder, $"Bulb {i}", Centre, new Vector2(16, 16), new Vector2(r * MathF.Sin(a), -r * MathF.Cos(a)));
            bulb.AddComponent(new Image { Picture = disc, Color = Color.White });
        }

        var container = Theme.Child(holder, ContainerName, Centre, new Vector2(2 * Radius, 2 * Radius));
        // A sibling of the wedge container, not a child, so turning the container leaves the light
        // under the pointer. It starts invisible through Alpha, while its colour keeps the
        // strength it has when shown.
        var highlight = Theme.Child(holder, "Highlight", Centre, new Vector2(2 * Radius, 2 * Radius));
        var highlightImage = highlight.AddComponent(new Image { Picture = disc, Radial = true, Color = Color.White.WithAlpha(0.55f), Alpha = 0f });

        var hub = Theme.Child(holder, "Hub", Centre, new Vector2(130, 130));
        hub.AddComponent(new Image { Picture = disc, Color = RimColor });
        Theme.Child(hub, "Icon", Centre, new Vector2(84, 84)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("bitcoin"), PreserveAspect = true });

        // the flapper hangs over the rim at the top, hinged above its tip
        var pointer = Theme.Child(holder, "Pointer", new Vector2(0.5f, 0f), new Vector2(70, 120), new Vector2(0, -40));
        // Puts the pivot a fifth of the way down, where the pointer swings. The added 24 is 0.2 *
        // 120 and keeps the box where it was.
        pointer.Rect.Pivot = new Vector2(0.5f, 0.2f);
        pointer.Rect.AnchoredPosition = new Vector2(0, -40 + 24);
        // A square turned by 45 degrees makes the point. Its centre is 10 above the pointer's
        // lower edge and its corner reaches about 35 further, so it overlaps the outer part of the
        // wedges.
        var tip = Theme.Child(pointer, "Tip", new Vector2(0.5f, 1f), new Vector2(50, 50), new Vector2(0, -10));
        tip.Rect.Pivot = Centre;
        tip.Rect.Rotation = 45f;
        tip.AddComponent(new Image { Color = PointerColor, CornerRadius = 8 });
        var body = Theme.FullScreen(pointer, "Body");
        // On a stretched node this is a difference from the parent's size: the body is 30 shorter
        // than the pointer, which leaves the tip showing.
        body.Rect.SizeDelta = new Vector2(0, -30);
        body.AddComponent(new Image { Color = PointerColor, CornerRadius = 35 });
        Theme.Child(pointer, "Hinge", new Vector2(0.5f, 0.2f), new Vector2(28, 28)).AddComponent(new Image { Picture = disc, Color = Color.White });

        var fireworks = new List<ParticleBurst>();
        var star = pictures.LoadOrPlaceholder("star");
        Color[] colours = [Theme.Sun, Color.FromHex("#FF4D6D"), Color.FromHex("#06D6A0"), Color.FromHex("#3A86FF")];
        Vector2[] spots = [new(-330, -420), new(330, -380), new(-300, 360), new(320, 400), new(0, -520)];
        for (var i = 0; i < spots.Length; i++)
        {
            // The spots are measured from the wheel's middle, so they need the same -40 shift as
            // the holder.
            var spot = Theme.Child(root, $"Firework {i}", Centre, new Vector2(10, 10), spots[i] + new Vector2(0, -40));
            fireworks.Add(spot.AddComponent(new ParticleBurst
            {
                Count = 28, MinSpeed = 250, MaxSpeed = 650, Gravity = 500, Size = 34, Picture = star, Color = colours[i % colours.Length],
                MaxSpin = 360, MinLifetime = 0.7f, MaxLifetime = 1.2f, Random = new Random(11 + i),
            }));
        }

        var spin = Theme.PillButton(root, SpinButtonName, SpinCaption, Theme.Go, new Vector2(0.5f, 1f), new Vector2(560, 160), new Vector2(0, -330));
        // Only the caption pulses; the button's own scale is left alone. This relies on PillButton
        // naming its text node "Label".
        spin.Node.Find("Label")!.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        var error = Theme.Text(Theme.Child(root, "ErrorText", new Vector2(0.5f, 1f), new Vector2(900, 200), new Vector2(0, -320)), "", 48, Theme.Warn, wrap: true);
        // The error text's box overlaps the spin button's, so it starts hidden.
        error.Node.SetActive(false);

        var info = Theme.Text(Theme.Child(root, InfoTextName, new Vector2(0.5f, 1f), new Vector2(1000, 110), new Vector2(0, -150)), "", 34, Color.White.WithAlpha(0.9f), wrap: true);
        info.AutoSize = true;
        info.MinFontSize = 22;
        // the whole hash, so it can be compared with what the claim reveals
        var commitment = Theme.Text(Theme.Child(root, CommitmentTextName, new Vector2(0.5f, 1f), new Vector2(1000, 90), new Vector2(0, -462)), "", 26, Color.White.WithAlpha(0.7f), wrap: true);
        commitment.AutoSize = true;
        commitment.MinFontSize = 14;
        commitment.Node.SetActive(false);
        // Starts at the same height as the spin button and is 30 taller, so it covers the button's
        // place. Its panel is no raycast target, so it does not catch presses.
        var check = Theme.Child(root, FairnessRowName, new Vector2(0.5f, 1f), new Vector2(1000, 190), new Vector2(0, -330));
        Theme.RoundedPanel(check, Color.FromHex("#120633"), 40).RaycastTarget = false;
        var checkIcon = Theme.Child(check, "Icon", new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(30, 0)).AddComponent(new Image { PreserveAspect = true });
        var checkText = Theme.Text(Theme.Child(check, "Text", new Vector2(0f, 0.5f), new Vector2(820, 180), new Vector2(165, 0)), "", 60, Theme.Go, title: true, wrap: true);
        checkText.HorizontalAlign = HorizontalAlign.Left;
        // The text may shrink from 60 down to 14 to stay within its 820 width, which begins 15
        // after the icon.
        checkText.AutoSize = true;
        checkText.MinFontSize = 14;
        check.SetActive(false);

        var sounds = audio ?? AudioSystem.Default;
        var wheel = root.AddComponent(new JackpotWheel
        {
            Container = container,
            WedgeTemplate = () => BuildWedge(disc, Radius),
            Group = group,
            HighlightImage = highlightImage,
            Pointer = pointer,
            SpinButton = spin,
            ErrorText = error,
            InfoText = info,
            CommitmentText = commitment,
            FairnessRow = check,
            FairnessText = checkText,
            FairnessIcon = checkIcon,
            CheckPicture = pictures.LoadOrPlaceholder("check"),
            CrossPicture = pictures.LoadOrPlaceholder("cross"),
            Fireworks = fireworks,
            IconLookup = name => string.IsNullOrEmpty(name) ? null : pictures.LoadOrPlaceholder(name),
            IconRadius = Radius * 0.66f,
            PointerClickSound = Load(sounds, PointerClickSoundName),
            SpinButtonSound = Load(sounds, SpinSoundName),
            PrizeSelectedSound = Load(sounds, PrizeSelectedSoundName),
        });
        // Needs the finished component, so it comes after the initializer.
        spin.AddClick(wheel.SpinWheel);
        // Hides the root itself, component included, unlike the popup, which hides only its
        // container.
        root.SetActive(false);
        return wheel;
    }

    /// <summary>
    /// Makes one unfilled wedge: two radial discs, a start edge, and an icon with an amount. Angle,
    /// colours, picture and text are not set here; WheelSegment holds the references needed to set
    /// them.
    /// </summary>
    private static Node BuildWedge(Picture disc, float radius)
    {
        var wedge = new Node("Wedge");
        wedge.Rect.Stretch();
        var outer = Theme.FullScreen(wedge, "Outer").AddComponent(new Image { Picture = disc, Radial = true });
        var inner = Theme.Child(wedge, "Inner", new Vector2(0.5f, 0.5f), new Vector2(radius * 1.1f, radius * 1.1f))
            .AddComponent(new Image { Picture = disc, Radial = true });
        // the start edge: a line from the rim to the hub, over the faces
        var edge = Theme.FullScreen(wedge, JackpotWheel.EdgeStartName);
        var line = Theme.Child(edge, "Line", new Vector2(0.5f, 0f), new Vector2(6, radius));
        // Hung from the top middle with a length equal to the radius, the line runs from the
        // wedge's outer edge exactly to the centre.
        line.Rect.Pivot = new Vector2(0.5f, 0f);
        line.AddComponent(new Image { Color = Color.White.WithAlpha(0.85f) });
        var icon = Theme.Child(wedge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(120, 120));
        var iconImage = icon.AddComponent(new Image { PreserveAspect = true });
        // The amount is a child of the icon and follows it. It hangs from the icon's lower edge,
        // overlapping it by 4 (60 high, moved down 56).
        var text = Theme.Text(Theme.Child(icon, "Amount", new Vector2(0.5f, 1f), new Vector2(160, 60), new Vector2(0, 56)), "", 46, Color.White, title: true);
        wedge.AddComponent(new WheelSegment { IconImage = iconImage, Text = text, InnerImage = inner, OuterImage = outer });
        return wedge;
    }

    /// <summary>
    /// The result can be null, and Build passes it on to the wheel unchanged.
    /// </summary>
    private static OneShotAudio? Load(AudioSystem audio, string name) => OneShotAudio.Load(audio, name, $"JackpotWheel - the sound \"{name}\"");
}
