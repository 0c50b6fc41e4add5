/*
 * Builds the wheel from WheelLayout on a headless stepper and records what it does: sound plays,
 * haptic pulses, selection starts and landings. A test creates the rig, calls Wheel.SetWheel with
 * prizes, then either runs the Stepper through a real spin or places the wheel with TurnTo. The
 * constructor writes the static random source and haptics device, so a rig should be disposed
 * before the next one is made.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Game.Prizes;
using Corvana.Game.Wheels;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;

namespace Corvana.Tests.Game.Wheels;

/// <summary>The real wheel layout on a headless host, with counted sounds, haptics and events.</summary>
internal sealed class WheelRig : IDisposable
{
    /// <summary>
    /// Held in fields because Dispose must unsubscribe with the same delegates; a new lambda there
    /// would not match.
    /// </summary>
    private readonly Action _onSelectStart;
    private readonly Action<Collectable> _onLanded;

    public WheelRig(int seed = 7, int flashCount = WheelLayout.HighlightWedgeFlashCount, WheelSpinSettings? settings = null, Pictures? pictures = null)
    {
        // Seeded before the layout is built, so the same seed repeats the same draws.
        GameRandom.Shared = new Random(seed);
        // Property initialisers run before the constructor body, so Haptics already exists here.
        VibrationController.Device = Haptics;
        Root = WheelLayout.Build(new WheelLayoutOptions
        {
            Pictures = pictures ?? new Pictures(Path.Combine(Path.GetTempPath(), "corvana-no-pictures")),
            PointerClickSound = Click,
            PrizeSelectedSound = Selected,
            HighlightWedgeFlashCount = flashCount,
        });
        Stepper.Host.AddRoot(Root);
        Wheel = Root.RequireComponent<Wheel>();
        // The values are the least and greatest seconds before the slow-down, then the drag
        // applied from that moment.
        Wheel.SpinSettings = () => settings ?? new WheelSpinSettings(2f, 4f, 1.5f);
        _onSelectStart = () => SelectStarts.Add(Stepper.Clock.Seconds);
        _onLanded = c => Landings.Add((Stepper.Clock.Seconds, c));
        Wheel.OnPrizeSelectStart += _onSelectStart;
        Wheel.LandedOnPrize += _onLanded;
        Stepper.Step();
    }

    public FrameStepper Stepper { get; } = new();

    public Node Root { get; }

    public Wheel Wheel { get; }

    public CountingSound Click { get; } = new("pointer-click");

    public CountingSound Selected { get; } = new("prize-selected");

    public RecordingHaptics Haptics { get; } = new();

    /// <summary>
    /// Seconds on the stepper's clock, the same scale as the times in Landings.
    /// </summary>
    public List<double> SelectStarts { get; } = [];

    public List<(double Time, Collectable Prize)> Landings { get; } = [];

    /// <summary>
    /// Weightings are passed on as given, not normalised, so callers supply shares that add up to
    /// 1. The index names the prize: the second one is p1.
    /// </summary>
    public static Collectable[] Prizes(params float[] weightings) =>
        [.. weightings.Select((w, i) => new Collectable { id = $"p{i}", displayName = $"Prize {i}", spriteName = $"p{i}", weighting = w, ticketsRequired = 10 })];

    public static Collectable[] SixPrizes() => Prizes(1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f, 1 / 6f);

    /// <summary>Turns the wheel (and its node) to a clockwise angle in (−360, 0].</summary>
    public void TurnTo(float clockwiseAngle)
    {
        // The body holds the angle and the node follows it, so the sync has to come second.
        Wheel.WheelBody.Rotation = Corvana.Engine.Physics.PhysicsAngles.FromScreenDegrees(clockwiseAngle);
        Wheel.SyncWheelNode();
    }

    /// <summary>The wedge whose arc holds the top of the wheel.</summary>
    public Wheel.Segment GeometricallyUnderPointer()
    {
        // The start belongs to a wedge and the end does not: with arcs of 180°, 90° and 90°, -180
        // falls in the second wedge. The wheel must have at least one segment, or the fallback
        // throws.
        var a = Wheel.CurrentAngle;
        // the last wedge's end can miss −360 by a rounding
        return Wheel.Segments.FirstOrDefault(s => s.endRot < a && a <= s.startRot) ?? Wheel.Segments[^1];
    }

    public void Dispose()
    {
        Wheel.OnPrizeSelectStart -= _onSelectStart;
        Wheel.LandedOnPrize -= _onLanded;
        // The device is static and would otherwise keep recording into this rig after the test.
        VibrationController.Device = NoHapticsDevice.Instance;
    }
}

/// <summary>
/// Only counts: nothing is played and both arguments are ignored, so null is fine for either.
/// </summary>
internal sealed class CountingSound(string name) : AudioEvent(name, null)
{
    public int Plays { get; private set; }

    public override void Play(AudioPlayer? source, object? owner) => Plays++;
}

internal sealed class RecordingHaptics : IHapticsDevice
{
    public List<string> Pulses { get; } = [];

    public void Vibrate() => Pulses.Add("vibrate");

    public void DefaultVibration() => Pulses.Add("default");

    /// <summary>
    /// Stored as the enum member's name, which tests compare with nameof.
    /// </summary>
    public void Haptic(HapticTypes type) => Pulses.Add(type.ToString());
}
