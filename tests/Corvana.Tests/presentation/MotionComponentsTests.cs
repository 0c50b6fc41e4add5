/*
 * Tests the small animation components frame by frame on a headless node tree: ticker, scale loop,
 * bounce, toggle, forced scale, look-at and background speed. Every test hangs its nodes under one
 * stretched root, starts the motion and samples positions, scales or speeds between steps. The
 * exact expectations rest on the stepper's fixed frame of a sixtieth of a second.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Particles;
using Corvana.Presentation.Animation;
using Halvo;

namespace Corvana.Tests.Presentation;

[Collection(GlobalState.Name)]
public sealed class MotionComponentsTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly FrameStepper _stepper = new();
    private readonly Node _root;

    public MotionComponentsTests()
    {
        _root = _stepper.Host.AddRoot("screen");
        _root.Rect.Stretch();
    }

    /// <summary>
    /// Five items of 200 make 1000 against a mask of 800, an overflow of -200. Four items fit
    /// exactly, which counts as no overflow and must not scroll.
    /// </summary>
    [Theory]
    [InlineData(5, -200f, true)]
    [InlineData(4, 0f, false)]
    public void A_ticker_row_scrolls_only_when_wider_than_its_mask(int children, float overflow, bool scrolls)
    {
        var mask = _root.AddChild("mask");
        mask.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 150));
        var row = mask.AddChild("row");
        // The row itself only fills the mask, so the overflow has to come from the widths of its
        // children.
        row.Rect.Stretch();
        for (var i = 0; i < children; i++)
            row.AddChild($"item {i}").Rect.SizeDelta = new Vector2(200, 150);
        var ticker = row.AddComponent(new TickerAnimation { SpeedMultiplier = 0.5f });
        _stepper.Step();

        ticker.CheckAndStart();
        var xs = new List<float>();
        // At 100 / 60 units a frame, 600 frames cover 1000 units, or five crossings of the
        // 200-unit overflow, so both turning points are sampled.
        for (var i = 0; i < 600; i++)
        {
            _stepper.Step();
            xs.Add(row.Rect.AnchoredPosition.X);
        }

        Assert.Equal(overflow, ticker.Overflow);
        Assert.Equal(scrolls, ticker.CanAnimate);
        if (!scrolls)
        {
            Assert.All(xs, x => Assert.Equal(0f, x));
            return;
        }

        // back and forth between 0 and the overflow, a fixed step (0.5 × 200 / 60) a frame
        Assert.InRange(xs.Min(), -200f - 2f, -199f);
        // The ticker may run past an end by less than one step, about 1.67, before it turns, hence
        // the margin of 2.
        Assert.InRange(xs.Max(), 0f, 2f);
        // Steps must stay full-sized at the turns as well, so a position clamped to the end would
        // fail here.
        Assert.All(xs.Zip(xs.Skip(1)), p => Assert.Equal(100f / 60f, MathF.Abs(p.Second - p.First), 3));
        // Stopping also puts the row back at its starting position by the next frame.
        ticker.StopTicker();
        _stepper.Step();
        Assert.Equal(0f, row.Rect.AnchoredPosition.X);
    }

    [Fact]
    public void A_scale_loop_rises_to_its_maximum_and_falls_to_just_below_one()
    {
        var node = _root.AddChild("button");
        var loop = node.AddComponent(new ScaleUpLoop { maxScaleMultiplier = 1.1f, scaleMultiplierToAddPerFrame = 0.01f });
        var seen = new List<float>();
        for (var i = 0; i < 25; i++)
        {
            _stepper.Step();
            // Repeated additions of 0.01 gather float error, so the values are rounded before the
            // exact comparison.
            seen.Add(MathF.Round(loop.Multiplier, 3));
        }

        Assert.Equal([1.01f, 1.02f, 1.03f, 1.04f, 1.05f, 1.06f, 1.07f, 1.08f, 1.09f, 1.1f, 1.09f], seen.Take(11));
        // The fall passes 1 and turns at 0.99. The top comes at frame 10 and the low point at
        // frame 21, so 25 frames show the turn and the start of the next rise.
        Assert.Equal(0.99f, seen.Min());
        // and up again from there
        Assert.Equal(1.0f, seen[seen.IndexOf(0.99f) + 1]);
        Assert.Equal(new Vector2(loop.Multiplier), node.Rect.LocalScale);
    }

    /// <summary>
    /// Y shrinks upwards here, so a jump of 50 from 40 peaks near -10. The second call comes in
    /// mid-air; if it took that position as the new start, the coin would land away from (30, 40).
    /// </summary>
    [Fact]
    public void A_bounce_comes_back_to_where_it_started_also_when_started_again_mid_air()
    {
        var node = _root.AddChild("coin");
        node.Rect.AnchoredPosition = new Vector2(30, 40);
        var bounce = node.AddComponent(new Bounce { yOffset = 50f, jumpTime = 0.2f });
        _stepper.Step();

        bounce.DoAnimation();
        _stepper.RunFor(0.2f);
        Assert.True(node.Rect.AnchoredPosition.Y < 40f);
        bounce.DoAnimation();
        _stepper.RunFor(0.25f);
        var highest = node.Rect.AnchoredPosition.Y;
        _stepper.RunFor(1f);

        Assert.InRange(highest, -20f, 30f);
        Assert.False(bounce.IsBouncing);
        Assert.Equal(new Vector2(30, 40), node.Rect.AnchoredPosition);
        Assert.Equal(Vector2.One, node.Rect.LocalScale);
    }

    [Fact]
    public void A_toggle_display_shows_the_object_for_its_state()
    {
        var on = _root.AddChild("on");
        var off = _root.AddChild("off");
        var toggle = _root.AddComponent(new ToggleDisplay { OnObject = on, OffObject = off });
        var changes = new List<bool>();
        toggle.OnChange += changes.Add;
        // The right object shows as soon as the component is added, with no frame stepped.
        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));

        toggle.isOn = true;
        Assert.Equal((true, false), (on.ActiveSelf, off.ActiveSelf));
        toggle.isOn = false;

        Assert.Equal((false, true), (on.ActiveSelf, off.ActiveSelf));
        // The handler is attached after the component is added, so it hears just the two
        // assignments, once each.
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void Force_scale_and_look_at_hold_their_objects()
    {
        var held = _root.AddChild("held");
        held.AddComponent<ForceScale>();
        var arrow = _root.AddChild("arrow");
        var target = _root.AddChild("target");
        arrow.Rect.AnchoredPosition = Vector2.Zero;
        target.Rect.AnchoredPosition = new Vector2(100, 0);
        arrow.AddComponent(new LookAt2D { Target = target });

        // The scale is spoiled after ForceScale is attached, so it must be the frame that restores
        // it.
        held.Rect.LocalScale = new Vector2(2f);
        _stepper.Step();

        Assert.Equal(Vector2.One, held.Rect.LocalScale);
        // the arrow's up side turned to the target on its right: a quarter turn clockwise
        Assert.Equal(90f, arrow.Rect.Rotation, 2);
    }

    /// <summary>
    /// With a base speed of 1 and a multiplier of 10, the speed is about 10 one frame after Rush.
    /// It is still falling half a second later, and back at exactly the base once the one-second
    /// slowdown is over.
    /// </summary>
    [Fact]
    public void A_spin_makes_the_background_rush_and_ease_back_to_its_speed()
    {
        var effect = new SpeedProbe { SimulationSpeed = 1f };
        var speed = _root.AddComponent(new BackgroundParticleSpeed { _particleSystems = [effect], _multiplierOnSpin = 10f, _slowDownTotalTime = 1f });
        _stepper.Step();

        speed.Rush();
        _stepper.Step();
        var early = effect.SimulationSpeed;
        _stepper.RunFor(0.5f);
        var middle = effect.SimulationSpeed;
        _stepper.RunFor(1f);

        Assert.InRange(early, 9f, 11f);
        Assert.InRange(middle, 1.5f, early);
        Assert.Equal(1f, effect.SimulationSpeed, 3);
    }

    [Fact]
    public void Without_effects_the_speed_up_logs_an_error_and_does_nothing()
    {
        _root.AddComponent(new BackgroundParticleSpeed());
        _stepper.Step();
        // The text is matched as the component spells it, so changing the message there means
        // changing it here.
        Assert.True(_log.Has(LogChannel.Error, "no particle systems confirgured"));
    }

    /// <summary>
    /// Stands in for a particle system and simply keeps the last speed written to it.
    /// </summary>
    private sealed class SpeedProbe : ISimulationSpeed
    {
        public float SimulationSpeed { get; set; }
    }
}
