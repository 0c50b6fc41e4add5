/*
 * Checks the spring that ties a pointer body to its anchor: it pulls back, it can be switched off,
 * and it works again after the body has fallen asleep. A test creates a world and a pointer,
 * changes the pointer, then calls Run to advance the simulation in fixed steps. Sleep matters
 * throughout, because a sleeping body is not moved, so changes to the spring or its anchor have to
 * wake it.
 */
using System.Numerics;
using Corvana.Engine.Physics;

namespace Corvana.Engine.Tests.Physics;

public class SpringPointerTests
{
    private const float Dt = PhysicsWorld.DefaultFixedStep;
    private static readonly Vector2 AnchorPoint = new(0f, 1.2f);

    private static void Run(PhysicsWorld world, float seconds)
    {
        // Runs whole steps only; the cast drops any remainder, so slightly less than the requested
        // time may pass.
        for (var i = 0; i < (int)(seconds / Dt); i++)
            world.Step(Dt);
    }

    [Fact]
    public void The_spring_pulls_a_released_pointer_back_to_its_anchor_and_it_settles()
    {
        var world = new PhysicsWorld();
        var pointer = world.CreatePointer(AnchorPoint);
        Assert.Equal(4f, pointer.Frequency);
        Assert.Equal(0.7f, pointer.DampingRatio);
        Assert.Equal(1000f * pointer.Mass, pointer.MaxForce, 0.001f);

        // Switched off before the move, so the spring can't pull during the half second in which
        // the pointer must stay put.
        pointer.Enabled = false;
        pointer.Position = AnchorPoint + new Vector2(0.4f, 0f);
        Run(world, 0.5f);
        Assert.Equal(AnchorPoint.X + 0.4f, pointer.Position.X, 0.0001f); // off means held where placed

        pointer.Enabled = true;
        // A short run, less than half of the 0.25 s period of a 4 Hz spring, catches the pointer
        // on its way.
        Run(world, 0.1f);
        var partWay = pointer.Position.X;
        Run(world, 1.5f);

        // Shows that the pointer has left its place but has not jumped straight to the anchor.
        Assert.InRange(partWay, AnchorPoint.X + 0.001f, AnchorPoint.X + 0.39f);
        Assert.Equal(AnchorPoint.X, pointer.Position.X, 0.005f);
        Assert.Equal(AnchorPoint.Y, pointer.Position.Y, 0.005f);
        Assert.Equal(0f, pointer.Native.Rotation);
    }

    [Fact]
    public void A_pointer_that_fell_asleep_still_springs_back_after_being_switched_off_moved_and_on()
    {
        var world = new PhysicsWorld();
        var pointer = world.CreatePointer(AnchorPoint);
        // At rest on its anchor, one second is enough for the pointer to fall asleep, which the
        // case below needs.
        Run(world, 1f);
        Assert.False(pointer.IsAwake);

        pointer.Enabled = false;
        pointer.Position = AnchorPoint + new Vector2(-0.3f, 0f);
        // No step runs between off and on, so the world never sees the pointer disabled. Switching
        // on must itself wake the body, or it would stay at the offset.
        pointer.Enabled = true;
        Run(world, 1.5f);

        Assert.Equal(AnchorPoint.X, pointer.Position.X, 0.005f);
    }

    [Fact]
    public void Moving_the_anchor_wakes_the_pointer_and_it_follows()
    {
        var world = new PhysicsWorld();
        var pointer = world.CreatePointer(AnchorPoint);
        Run(world, 1f);
        Assert.False(pointer.IsAwake);

        pointer.Anchor = new Vector2(0.5f, 0.8f);
        // Checked before any step: setting the anchor wakes the body at once.
        Assert.True(pointer.IsAwake);
        Run(world, 1.5f);

        Assert.Equal(0.5f, pointer.Position.X, 0.005f);
        Assert.Equal(0.8f, pointer.Position.Y, 0.005f);
    }

    [Fact]
    public void The_pointer_passes_through_the_wheel_and_lets_it_sleep()
    {
        var world = new PhysicsWorld();
        var wheel = world.CreateWheel(1f, 0.5f, Vector2.Zero);
        // Anchored inside the wheel's disc: any contact would push it out and keep both awake.
        var pointer = world.CreatePointer(new Vector2(0f, 0.9f));
        wheel.AngularDamping = 1.5f;
        // Gives 600 · (1/60) / 0.5 = 20 rad/s clockwise, which the damping then has to bring to
        // rest within 8 s.
        wheel.ApplyTorqueForOneStep(-600f);

        Run(world, 8f);

        // Exactly zero, not merely small: contact with the pointer would have kept the wheel from
        // coming to rest.
        Assert.Equal(0f, wheel.AngularVelocity);
        Assert.Equal(0.9f, pointer.Position.Y, 0.001f);
    }
}
