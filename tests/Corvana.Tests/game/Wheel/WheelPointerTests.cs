/*
 * Feeds the wheel's pointer logic hand-picked pairs of angles instead of a real spin. Each test
 * builds a rig with three wedges and calls Frame, which turns the wheel, sets the previous angle
 * and runs UpdateSpringPos once. The caught wedge, the pointed-at wedge and the released flag
 * carry over from one Frame to the next, so the order of calls within a test matters. Angles rise
 * towards 0 and then start again just above -360.
 */
using Corvana.App.Layouts;
using Corvana.Presentation.Haptics;

namespace Corvana.Tests.Game.Wheels;

/// <summary>
/// The rig replaces static state such as GameRandom.Shared and the haptics device, and xUnit does
/// not run tests of one collection in parallel.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class WheelPointerTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so this reset runs before each test body.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();

    private static WheelRig ThreeWedges()
    {
        var rig = new WheelRig();
        // Shares of 0.5, 0.25 and 0.25 give arcs of 180°, 90° and 90°, so the wedges start at 0,
        // -180 and -270.
        rig.Wheel.SetWheel(WheelRig.Prizes(0.5f, 0.25f, 0.25f));
        return rig;
    }

    private static void Frame(WheelRig rig, float last, float current)
    {
        // The node must be turned first, because the pointer is placed from the edge's position.
        // The previous angle is set by hand, so a test can choose any sweep without simulating the
        // frames before it.
        rig.TurnTo(current);
        rig.Wheel.LastFrameRot = last;
        rig.Wheel.UpdateSpringPos(current);
    }

    [Fact]
    public void Passing_zero_always_catches_the_pointer_with_the_first_wedge()
    {
        using var rig = ThreeWedges();
        var first = rig.Wheel.Segments[0];

        // A sweep of 6°: from -3 up to 0, then on from -360 to -357.
        Frame(rig, last: -3f, current: -357f);
        Assert.Same(first, rig.Wheel.CurrentDraggingSegment);
        Assert.Same(first, rig.Wheel.PointingToSegment);
        // A carried pointer is moved by the edge, so its physics body is switched off until
        // release.
        Assert.False(rig.Wheel.PointerBody.Enabled);

        // released from the first wedge, then another wrap catches it again with the same wedge
        Frame(rig, last: -357f, current: -340f);
        // At -340 the first edge is 20° past the top, beyond the follow distance.
        Assert.True(rig.Wheel.IsPointerReleased);
        Frame(rig, last: -2f, current: -355f);
        Assert.Same(first, rig.Wheel.CurrentDraggingSegment);
        Assert.False(rig.Wheel.IsPointerReleased);
        Assert.False(rig.Wheel.PointerBody.Enabled);
    }

    [Fact]
    public void An_edge_reaching_the_pointer_catches_it_once_and_carries_it()
    {
        using var rig = ThreeWedges();
        var second = rig.Wheel.Segments[1];

        // wedge 1 starts at −180: its edge reaches the top between −181 and −179.5
        Frame(rig, last: -181f, current: -179.5f);
        Assert.Same(second, rig.Wheel.CurrentDraggingSegment);
        var carried = rig.Wheel.PointerBody.Position.X;
        var edgeX = rig.Wheel.Space.ToPhysics(second.EdgeStart.Rect.WorldPosition).X;
        Assert.Equal(edgeX, carried, 4);
        Assert.Equal(1f, rig.Wheel.PointerBody.Position.Y, 4);

        // no edge arrives next frame: the pointer rides on with the same edge
        Frame(rig, last: -179.5f, current: -178f);
        Assert.Same(second, rig.Wheel.CurrentDraggingSegment);
        Assert.False(rig.Wheel.IsPointerReleased);
        // The edge goes from 0.5° to 2° past the top, so X grows from about sin 0.5° = 0.009 to
        // sin 2° = 0.035.
        Assert.True(rig.Wheel.PointerBody.Position.X > carried, "the edge carries the pointer along");
    }

    [Fact]
    public void Flapping_back_from_the_first_wedge_points_at_the_last_with_one_click_and_pulse()
    {
        using var rig = ThreeWedges();
        Frame(rig, last: -2f, current: -359f);

        // 12° past the top the edge is R·sin 12° ≈ 87 canvas units on: past the follow distance
        Frame(rig, last: -359f, current: -348f);
        // A second frame past the follow distance shows that click and pulse belong to the moment
        // of release and do not repeat.
        Frame(rig, last: -348f, current: -347f);

        // Flapping back from index 0 wraps to the last wedge, while the dragging segment still
        // names the edge that was let go.
        Assert.Same(rig.Wheel.Segments[2], rig.Wheel.PointingToSegment);
        Assert.Same(rig.Wheel.Segments[0], rig.Wheel.CurrentDraggingSegment);
        Assert.True(rig.Wheel.PointerBody.Enabled);
        Assert.Equal(1, rig.Click.Plays);
        Assert.Equal([nameof(HapticTypes.LightImpact)], rig.Haptics.Pulses);
    }

    [Fact]
    public void Within_the_follow_distance_the_pointer_keeps_riding_the_edge()
    {
        using var rig = ThreeWedges();
        Frame(rig, last: -181f, current: -180f);
        // 5° past: R·sin 5° ≈ 37 canvas units, short of the follow distance
        Frame(rig, last: -180f, current: -175f);

        Assert.Same(rig.Wheel.Segments[1], rig.Wheel.PointingToSegment);
        Assert.False(rig.Wheel.IsPointerReleased);
        Assert.Equal(0, rig.Click.Plays);
        // Guards the premise of this test: if the layout's radius or follow distance changes so
        // that 5° is no longer inside, this line fails.
        Assert.True(WheelLayout.WheelRadius * MathF.Sin(5f * MathF.PI / 180f) < WheelLayout.DistanceToFollowNewWedge);
    }

    [Fact]
    public void A_scaled_wheel_still_carries_the_pointer_on_the_edge()
    {
        using var rig = ThreeWedges();
        rig.Root.Rect.LocalScale = new System.Numerics.Vector2(0.5f);
        var second = rig.Wheel.Segments[1];

        Frame(rig, last: -181f, current: -178f);

        // physics units stay wheel radii whatever the screen's scale: the edge is 2° past the top
        Assert.Same(second, rig.Wheel.CurrentDraggingSegment);
        // The expected value is sin 2° ≈ 0.0349, the same as for an unscaled wheel.
        Assert.Equal(MathF.Sin(2f * MathF.PI / 180f), rig.Wheel.PointerBody.Position.X, 4);
    }

    [Fact]
    public void Haptics_follow_the_vibration_switch()
    {
        using var rig = ThreeWedges();
        // Switched off before the first frame. The release at 15° past the top still clicks, so
        // only the pulse depends on this preference.
        Prefs.SetBool(VibrationController.PrefKey, false);
        Frame(rig, last: -2f, current: -359f);
        Frame(rig, last: -359f, current: -345f);

        Assert.Equal(1, rig.Click.Plays);
        Assert.Empty(rig.Haptics.Pulses);
    }
}
