using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Physics;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Wheels;
using Corvana.Presentation.Animation;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Lights;

namespace Corvana.App.Layouts;

/// <summary>What the prize wheel's layout is built with; everything has a default for the real game.</summary>
public sealed record WheelLayoutOptions
{
    /// <summary>Where the sounds are loaded from; null means <see cref="AudioSystem.Default"/>.</summary>
    public AudioSystem? Audio { get; init; }

    /// <summary>Where the pictures are loaded from; null means <see cref="Pictures.Default"/>.</summary>
    public Pictures? Pictures { get; init; }

    /// <summary>Replaces the pointer click loaded from the sounds (tests count plays with it).</summary>
    public AudioEvent? PointerClickSound { get; init; }

    public AudioEvent? PrizeSelectedSound { get; init; }

    public int HighlightWedgeFlashCount { get; init; } = WheelLayout.HighlightWedgeFlashCount;

    public float HighlightWedgeFlashDuration { get; init; } = WheelLayout.HighlightWedgeFlashDuration;

    public float PauseOnWinningWedge { get; init; } = WheelLayout.PauseOnWinningWedge;
}

/// <summary>
/// The lobby's prize wheel: a rim of bulbs, the turning wedges with their prize icons, a hub and
/// the spring pointer at the top. The wheel's physics live in its own world, one physics unit to
/// one wheel radius.
/// </summary>
public static class WheelLayout
{
    public const string RootName = "PrizeWheel";
    public const string WedgesName = "Wedges";
    public const string PointerName = "Pointer";
    public const string EdgeMarkerName = "EdgeStart";

    public const int HighlightWedgeFlashCount = 2;
    public const float HighlightWedgeFlashDuration = 0.18f;
    public const float PauseOnWinningWedge = 0.6f;

    /// <summary>Radius of the wedges on the canvas.</summary>
    public const float WheelRadius = 420f;

    /// <summary>
    /// How far (canvas units) an edge carries the pointer before it flicks back: about 8° of turn
    /// at the rim, so a slow wheel visibly drags the pointer and a fast one rattles it.
    /// </summary>
    public const float DistanceToFollowNewWedge = 60f;

    /// <summary>Rotational inertia of the wheel body: the push of 500 to 1000 gives 2.7 to 5.3 turns a second.</summary>
    public const float WheelInertia = 0.5f;

    /// <summary>Drag of the first spin until the server's slow-down takes over.</summary>
    public const float InitialAngularDrag = 0.1f;

    public const float RimWidth = 44f;
    public const int BulbCount = 16;

    public const string DiscPicture = "wheel-disc";
    public const string PointerClickSoundName = "pointer-click";
    public const string PrizeSelectedSoundName = "prize-selected";

    /// <summary>Wedge paints, round the wheel in order.</summary>
    public static readonly Color[] WedgeColors =
    [
        Color.FromHex("#FF4D6D"),
        Color.FromHex("#FFB703"),
        Color.FromHex("#3A86FF"),
        Color.FromHex("#06D6A0"),
        Color.FromHex("#8338EC"),
        Color.FromHex("#FB8500"),
    ];

    public static readonly Color RimColor = Color.FromHex("#2B2D42");
    public static readonly Color RimEdgeColor = Color.FromHex("#FFD166");
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.25f);
    public static readonly Color PegColor = Color.FromHex("#FFF8E1");
    public static readonly Color BulbColor = Color.FromHex("#FFF3B0");

    /// <summary>A lit bulb's glow, a little larger than the bulb.</summary>
    public static readonly Color BulbGlowColor = Color.FromHex("#FFFDF0");

    public const float BulbUnlitAlpha = 0.35f;
    public const float GlowSize = 32f;

    /// <summary>The lobby's pulse: one second up, one down, for as long as the lobby shows.</summary>
    public static LightSequence LobbyPulse() => new LightSequence_Pulse { _timeOneWay = 1f, _loops = -1 };

    /// <summary>While the wheel picks its prize: three waves round the rim.</summary>
    public static LightSequence PrizeWave() => new LightSequence_Wave { _loops = 6 };
    public static readonly Color HubColor = Color.FromHex("#FFD166");
    public static readonly Color PointerColor = Color.FromHex("#EF233C");

    /// <summary>Builds the wheel. The <see cref="Wheel"/> sits on the returned node.</summary>
    public static Node Build(WheelLayoutOptions? options = null)
    {
        var o = options ?? new WheelLayoutOptions();
        var pictures = o.Pictures ?? Pictures.Default;
        var disc = LoadDisc(pictures);

        var diameter = 2 * (WheelRadius + RimWidth);
        var root = new Node(RootName);
        root.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter + 20, diameter + 150));

        var rim = root.AddChild("Rim");
        rim.Rect.Place(new Vector2(0.5f, 1f), new Vector2(diameter, diameter), new Vector2(0, -10));
        var shadow = rim.AddChild("Shadow");
        shadow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(diameter + 16, diameter + 16), new Vector2(0, 14));
        Round(shadow, ShadowColor);
        Round(rim, RimColor);
        var rimEdge = rim.AddChild("RimEdge");
        rimEdge.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * WheelRadius + 14, 2 * WheelRadius + 14));
        Round(rimEdge, RimEdgeColor);

        var bulbs = rim.AddChild("Bulbs");
        bulbs.Rect.Stretch();
        var lights = new List<Lightbulb>(BulbCount);
        for (var i = 0; i < BulbCount; i++)
        {
            var bulb = bulbs.AddChild($"Bulb {i}");
            var a = i * MathF.Tau / BulbCount;
            var r = WheelRadius + RimWidth / 2 + 3;
            bulb.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 20), new Vector2(r * MathF.Sin(a), -r * MathF.Cos(a)));
            Round(bulb, BulbColor.WithAlpha(BulbUnlitAlpha));
            var glow = bulb.AddChild("Glow");
            glow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(GlowSize, GlowSize));
            var glowImage = glow.AddComponent(new Image { Color = BulbGlowColor, CornerRadius = GlowSize / 2, Alpha = 0f });
            lights.Add(bulb.AddComponent(new Lightbulb { Glow = glowImage }));
        }

        var wedges = rim.AddChild(WedgesName);
        wedges.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * WheelRadius, 2 * WheelRadius));

        var hub = rim.AddChild("Hub");
        hub.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130));
        Round(hub, HubColor);
        var hubCap = hub.AddChild("Cap");
        hubCap.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(74, 74));
        Round(hubCap, Color.White);
        var hubStar = hubCap.AddChild("Star");
        hubStar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50));
        hubStar.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("star"), PreserveAspect = true });

        // physics: the wheel's centre at the physics origin, one unit per wheel radius
        var world = new PhysicsWorld();
        var body = world.CreateWheel(1f, WheelInertia, Vector2.Zero);
        body.AngularDamping = InitialAngularDrag;
        var pointer = world.CreatePointer(new Vector2(0f, 1f));

        // a flapper hinged above the rim whose tip reaches down past the pegs over the wedges
        var pointerNode = root.AddChild(PointerName);
        pointerNode.Rect.Place(new Vector2(0.5f, 0f), new Vector2(76, 168), new Vector2(0, 50));
        pointerNode.Rect.Pivot = new Vector2(0.5f, 0.15f);
        var pointerTip = pointerNode.AddChild("Tip");
        pointerTip.Rect.Place(new Vector2(0.5f, 1f), new Vector2(54, 54), new Vector2(0, -14));
        pointerTip.Rect.Pivot = new Vector2(0.5f, 0.5f);
        pointerTip.Rect.Rotation = 45f;
        pointerTip.AddComponent(new Image { Color = PointerColor, CornerRadius = 8 });
        var pointerBody = pointerNode.AddChild("Body");
        pointerBody.Rect.Stretch();
        pointerBody.Rect.SizeDelta = new Vector2(0, -20);
        pointerBody.Rect.AnchoredPosition = new Vector2(0, -10);
        pointerBody.AddComponent(new Image { Color = PointerColor, CornerRadius = 36 });
        var hinge = pointerNode.AddChild("Hinge");
        hinge.Rect.Place(new Vector2(0.5f, 0.15f), new Vector2(34, 34));
        Round(hinge, Color.White);

        var audio = o.Audio ?? AudioSystem.Default;
        var wheel = new Wheel
        {
            WedgeTemplate = index => BuildWedge(disc, index),
            IconTemplate = BuildIcon,
            WheelNode = wedges,
            World = world,
            WheelBody = body,
            PointerBody = pointer,
            PixelsPerUnit = WheelRadius,
            PointerClickSound = o.PointerClickSound ?? LoadSound(audio, PointerClickSoundName),
            PrizeSelectedSound = o.PrizeSelectedSound ?? LoadSound(audio, PrizeSelectedSoundName),
            IconFallback = name => LoadIcon(pictures, name),
            HighlightWedgeFlashCount = o.HighlightWedgeFlashCount,
            HighlightWedgeFlashDuration = o.HighlightWedgeFlashDuration,
            PauseOnWinningWedge = o.PauseOnWinningWedge,
            DistanceToFollowNewWedge = DistanceToFollowNewWedge,
        };
        root.AddComponent(wheel);
        root.AddComponent(new LightManager { _lights = lights, _pulseSequence = LobbyPulse(), _prizeSelectedSequence = PrizeWave() });
        pointerNode.AddComponent(new SpringPointerView { Pointer = pointer, PixelsPerUnit = WheelRadius, TipLength = 130f });
        return root;
    }

    private static Node BuildWedge(Picture disc, int index)
    {
        var wedge = new Node("Wedge");
        wedge.Rect.Stretch();
        var paint = WedgeColors[index % WedgeColors.Length];
        wedge.AddComponent(new WedgeImage { Picture = disc, Paint = paint });

        // the start edge on the rim; its peg sits just outside the wedges so no later wedge covers it
        var edge = wedge.AddChild(EdgeMarkerName);
        edge.Rect.Place(new Vector2(0.5f, 0f), new Vector2(18, 18));
        edge.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var peg = edge.AddChild("Peg");
        peg.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(18, 18), new Vector2(0, -10));
        Round(peg, PegColor);

        // the line between wedges, drawn on this wedge's own side of its start edge
        var divider = wedge.AddChild("Divider");
        divider.Rect.Place(new Vector2(0.5f, 0f), new Vector2(5, WheelRadius));
        divider.Rect.Pivot = Vector2.Zero;
        divider.AddComponent(new Image { Color = Color.White.WithAlpha(0.9f) });

        // scaled so the icon formula puts a sixth-of-the-wheel wedge's icon mid-wedge at 62% radius
        var iconTransform = wedge.AddChild("IconTransform");
        iconTransform.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(10, 10), new Vector2(IconTransformOffsetX, 0));
        iconTransform.Rect.LocalScale = new Vector2(IconTransformScale);
        wedge.AddComponent(new SpinWheel_Segment { IconTransform = iconTransform });
        return wedge;
    }

    private static Node BuildIcon()
    {
        var icon = new Node("Icon");
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        icon.AddComponent(new PrizeIconImage());
        icon.AddComponent(new ForceSpinWheelIconScale());
        return icon;
    }

    // For a wedge of 1/6: the icon sits at (w/6, -1.33 h)·s + offset, wanted at 0.62 R towards 30°.
    private const float IconRadius = 0.62f * WheelRadius;
    private const float IconTransformScale = IconRadius * 0.8660254f / (ForceSpinWheelIconScale.HeightOffsetFactor * 2 * WheelRadius);
    private const float IconTransformOffsetX = IconRadius * 0.5f - IconTransformScale * 2 * WheelRadius / 6f;

    private static OneShotAudio? LoadSound(AudioSystem audio, string name) =>
        OneShotAudio.Load(audio, name, $"Wheel - the sound \"{name}\"");

    private static void Round(Node node, Color color, float? size = null) =>
        node.AddComponent(new Image { Color = color, CornerRadius = (size ?? MathF.Min(node.Rect.SizeDelta.X, node.Rect.SizeDelta.Y)) / 2 });

    // a shipped disc wins; otherwise one is drawn
    private static Picture LoadDisc(Pictures pictures)
    {
        try
        {
            if (pictures.TryLoad(DiscPicture, out var shipped))
                return shipped;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            Halvo.Debug.Log($"Wheel - the picture \"{DiscPicture}\" could not be read: {e.Message}", Halvo.LogLevel.Warning);
        }
        return GeneratedDisc.Get();
    }

    private static Picture? LoadIcon(Pictures pictures, string name) =>
        string.IsNullOrEmpty(name) ? null : pictures.LoadOrPlaceholder(name);
}
