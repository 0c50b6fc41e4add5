/*
 * Checks four wheel parts in isolation: spoke generation, wedge colouring, the snap angle and the
 * snap motion. The spoke and snapping tests hang their components on nodes of a headless
 * FrameStepper host, while the other two call the classes directly. The snapping test also owns a
 * PhysicsWorld, which the stepper does not advance, so its loop steps the world and then the frame
 * once per pass.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Drawing;
using Corvana.Engine.Physics;
using Corvana.Engine.UI;
using Corvana.Game.Wheels;

namespace Corvana.Tests.Game.Wheels;

public sealed class WheelBuildingBlocksTests
{
    [Fact]
    public void Spokes_are_evenly_spaced_from_the_first_angle_and_replace_earlier_ones()
    {
        var stepper = new FrameStepper();
        var node = stepper.Host.AddRoot("Spokes");
        var generator = node.AddComponent(new SpokeGenerator { SpokeTemplate = () => new Node("spoke") });

        generator.GenerateSpokes(3, 0f);
        // Four children named from 90 to 360 in steps of 360 / 4 show that the three spokes of the
        // first call are gone.
        generator.GenerateSpokes(4, 90f);

        Assert.Equal(["Spoke 90", "Spoke 180", "Spoke 270", "Spoke 360"], node.Children.Select(c => c.Name));
        // Points lie in a unit square centred on (0.5, 0.5), with angles running counter-clockwise
        // from the right: 90° ends at (0.5, 1) and 180° at (0, 0.5).
        var top = node.Children[0].RequireComponent<Spoke>().Points;
        Assert.Equal(new Vector2(0.5f, 0.5f), top[0]);
        Assert.Equal(0.5f, top[1].X, 5);
        Assert.Equal(1f, top[1].Y, 5);
        var left = node.Children[1].RequireComponent<Spoke>().Points[1];
        Assert.Equal(0f, left.X, 5);
        Assert.Equal(0.5f, left.Y, 5);
    }

    [Fact]
    public void A_jackpot_wedge_takes_inner_and_outer_colours_and_keeps_its_alpha_keys()
    {
        var inner = new Image();
        var outer = new Image();
        var text = new Label();
        var segment = new WheelSegment { InnerImage = inner, OuterImage = outer, Text = text };
        // Set before SetColor to show that only the colour keys are replaced. The outer image then
        // takes its alpha, 0.5, from this key.
        segment.Gradient.AlphaKeys[1] = 0.5f;

        segment.SetColor(new SegmentColors(Color.Red, Color.Blue));
        segment.ShowText("250", 30f, 200f, 0.7f);

        Assert.Equal([Color.Red, Color.Blue], segment.Gradient.ColorKeys);
        Assert.Equal(Color.Red, inner.Color);
        Assert.Equal(Color.Blue.WithAlpha(0.5f), outer.Color);
        Assert.Equal("250", text.Text);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, -2f, 0f, 180f)]
    [InlineData(1f, 1f, 2f, 2f, 0f)]
    public void The_snap_angle_is_unsigned_and_zero_for_a_null_vector(float ax, float ay, float bx, float by, float degrees)
    {
        // Length does not count: (1, 0) against (-2, 0) is a plain 180. The zero vector has no
        // direction and must give 0, not NaN.
        Assert.Equal(degrees, SnapToSegment.AngleBetween(new Vector2(ax, ay), new Vector2(bx, by)), 3);
    }

    [Theory]
    [InlineData(-30f)]
    [InlineData(25f)]
    public void Snapping_turns_the_winning_icon_under_the_pointer(float iconDegrees)
    {
        const float radius = 200f;
        var stepper = new FrameStepper();
        var root = stepper.Host.AddRoot("Jackpot");
        var wheel = root.AddChild("Wheel");
        wheel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius));
        var icon = wheel.AddChild("Icon");
        var a = iconDegrees * MathF.PI / 180f;
        // Screen y grows downwards, so the minus sign puts 0° at the top. For 25° the icon sits
        // near (84.5, -181.3).
        icon.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(radius * MathF.Sin(a), -radius * MathF.Cos(a)));

        var world = new PhysicsWorld();
        // With PixelsPerUnit equal to the radius, (0, 1) is the top of the rim.
        var handle = world.CreatePointer(new Vector2(0f, 1f));
        var snap = root.AddComponent(new SnapToSegment { WheelNode = wheel, Handle = handle, PixelsPerUnit = radius, SnapDuration = 1.5f });
        stepper.Step();

        snap.OnSegmentSelected(icon);
        Assert.True(handle.Enabled);
        // 120 passes are 2 s of physics, enough for the 1.5 s snap, and the cap ends the loop if
        // snapping never stops.
        for (var i = 0; i < 120 && snap.IsSnapping; i++)
        {
            world.Step(1f / 60f);
            stepper.Step();
        }

        Assert.False(snap.IsSnapping);
        var offset = icon.Rect.WorldPosition - wheel.Rect.WorldPosition;
        // 4 units on a radius of 200 allow about 1.1° of error. The bottom of the wheel would pass
        // this check too, hence the one on Y.
        Assert.InRange(offset.X, -4f, 4f);
        Assert.True(offset.Y < 0, "the icon ends at the top, under the pointer");
    }
}
