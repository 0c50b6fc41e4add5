/*
 * Checks the wheel body: how a push becomes spin, how damping ends it, how its angle is reported,
 * and that the world refuses bad input, allocates nothing per step and cleans up. NewWheel
 * supplies a fresh world with a wheel of inertia 0.5, and tests advance it in steps of 1/60 s.
 * Negative torque, velocity and rotation mean clockwise. Torque takes effect only in the next
 * Step, so a test applies it first and reads the velocity afterwards.
 */
using System.Numerics;
using Corvana.Engine.Physics;

namespace Corvana.Engine.Tests.Physics;

public class WheelBodyTests
{
    private const float Dt = PhysicsWorld.DefaultFixedStep;

    private static (PhysicsWorld World, WheelBody Wheel) NewWheel()
    {
        var world = new PhysicsWorld();
        return (world, world.CreateWheel(radius: 1f, inertia: 0.5f, Vector2.Zero));
    }

    /// <summary>
    /// Spin after one step is torque · Dt / inertia: 500 / 60 / 0.5 = 16.7 rad/s, or about 2.65
    /// turns per second. 1000 gives twice that, about 5.3.
    /// </summary>
    [Theory]
    [InlineData(500f, 2.6f)]
    [InlineData(750f, 3.98f)]
    [InlineData(1000f, 5.3f)]
    public void One_step_of_torque_sets_a_spin_that_lasts_while_undamped(float torque, float turnsPerSecond)
    {
        var (world, wheel) = NewWheel();
        Assert.Equal(0.5f, wheel.Inertia, 0.0001f);

        wheel.ApplyTorqueForOneStep(-torque);
        world.Step(Dt);
        var afterPush = wheel.AngularVelocity;
        // A further second without damping, in which the spin must neither grow nor fade.
        for (var i = 0; i < 60; i++)
            world.Step(Dt);

        Assert.Equal(-turnsPerSecond, afterPush / (2f * MathF.PI), 0.06f);
        // The torque acted for one step only: no further acceleration.
        Assert.Equal(afterPush, wheel.AngularVelocity, 0.0001f);
        Assert.Equal(Vector2.Zero, wheel.Position);
    }

    [Theory]
    [InlineData(500f, 2f)]
    [InlineData(750f, 3f)]
    [InlineData(1000f, 3f)]
    [InlineData(500f, 4f)]
    [InlineData(1000f, 4f)]
    public void Damping_after_a_delay_ends_the_spin_with_exactly_zero(float torque, float slowAfter)
    {
        var (world, wheel) = NewWheel();
        wheel.ApplyTorqueForOneStep(-torque);

        var steps = 0;
        // Rounded rather than cut off, so a division ending just below a whole number doesn't lose
        // a step: 2 s is step 120.
        var slowStep = (int)MathF.Round(slowAfter / Dt);
        // The wheel is still at rest before the first step, so steps == 0 lets the loop begin. The
        // limit of 1200 steps, or 20 s, ends it if the wheel never stops.
        while ((steps == 0 || wheel.AngularVelocity != 0f) && steps < 20 * 60)
        {
            if (steps == slowStep)
                wheel.AngularDamping = 1.5f;
            world.Step(Dt);
            steps++;
        }

        // 7–9 s across the range, a little either side at its corners.
        Assert.InRange(steps * Dt, 6.5f, 9.1f);
        // Compared without tolerance, as the loop above waits for this exact value. Damping alone
        // only shrinks the speed; falling asleep is what ends it at zero.
        Assert.Equal(0f, wheel.AngularVelocity);
        Assert.False(wheel.IsAwake);
    }

    [Fact]
    public void Rewrapping_after_a_stop_keeps_the_angle_and_the_rest_and_a_new_push_spins_again()
    {
        var (world, wheel) = NewWheel();
        wheel.AngularDamping = 1.5f;
        wheel.ApplyTorqueForOneStep(-1000f);
        for (var i = 0; i < 12 * 60 && (i == 0 || wheel.AngularVelocity != 0f); i++)
            world.Step(Dt);
        Assert.Equal(0f, wheel.AngularVelocity);
        // Rotation adds up over the turns instead of wrapping by itself, and the test needs more
        // than one turn for WrapRotation to have something to remove.
        Assert.True(wheel.Rotation < -2f * MathF.PI, "expected several turns");
        var angle = wheel.ClockwiseAngleDegrees;

        // Takes off whole turns only, so the visible angle must not change, and doing so must not
        // wake the resting wheel.
        wheel.WrapRotation();

        Assert.InRange(wheel.Rotation, -2f * MathF.PI, 0f);
        Assert.Equal(angle, wheel.ClockwiseAngleDegrees, 0.01f);
        Assert.Equal(0f, wheel.AngularVelocity);
        Assert.False(wheel.IsAwake);

        wheel.ApplyTorqueForOneStep(-500f);
        world.Step(Dt);
        // The push gives about 16.7 rad/s and one step of damping takes little of it, so passing
        // −10 proves that the sleeping wheel woke up.
        Assert.True(wheel.AngularVelocity < -10f);
    }

    [Fact]
    public void The_clockwise_angle_rises_while_turning_clockwise_and_drops_passing_zero()
    {
        var (world, wheel) = NewWheel();
        // 180 degrees per second is 3 degrees per step. The 150 steps cover 450 degrees, one and a
        // quarter turns, so the angle passes zero once.
        wheel.AngularVelocity = -MathF.PI; // half a turn per second, clockwise
        var angles = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            world.Step(Dt);
            angles.Add(wheel.ClockwiseAngleDegrees);
        }

        var drops = 0;
        for (var i = 1; i < angles.Count; i++)
        {
            Assert.InRange(angles[i], -359.99999f, 0f);
            // Rising from −357 towards 0, the angle falls back by nearly a full turn as it passes
            // zero. Any other pair of neighbours must differ by 3.
            if (angles[i] < angles[i - 1])
                drops++;
            else
                Assert.Equal(3f, angles[i] - angles[i - 1], 0.01f);
        }
        Assert.Equal(1, drops);
    }

    [Fact]
    public void A_sleeping_wheel_switched_off_and_on_is_awake_again()
    {
        var (world, wheel) = NewWheel();
        // One second without motion lets the wheel fall asleep, so the final check can tell that
        // switching it on woke it.
        for (var i = 0; i < 60; i++)
            world.Step(Dt);
        Assert.False(wheel.IsAwake);

        wheel.Enabled = false;
        wheel.Enabled = true;

        Assert.True(wheel.IsAwake);
    }

    [Fact]
    public void Bad_shapes_and_inputs_are_refused()
    {
        var world = new PhysicsWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CreateWheel(0f, 0.5f, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CreateWheel(1f, -1f, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CreateWheel(1f, 0.5f, new Vector2(float.NaN, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(-Dt));
        // NaN needs its own case, since a test such as dt < 0 is false for it and would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(float.NaN));

        var wheel = world.CreateWheel(1f, 0.5f, Vector2.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.ApplyTorqueForOneStep(float.PositiveInfinity));
        // The setter checks as well, so a negative damping, which would speed the wheel up, never
        // reaches the simulation.
        Assert.Throws<ArgumentOutOfRangeException>(() => wheel.AngularDamping = -1f);
    }

    [Fact]
    public void Steps_allocate_nothing_once_warm()
    {
        var (world, wheel) = NewWheel();
        var pointer = world.CreatePointer(new Vector2(0f, 1.2f));
        wheel.ApplyTorqueForOneStep(-800f);
        // The first step may allocate while things are set up, so it runs before the count is
        // taken.
        world.Step(Dt);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            world.Step(Dt);
            _ = wheel.ClockwiseAngleDegrees;
            _ = wheel.AngularVelocity;
            // Switching the pointer on and off in turn brings that path, and the waking it causes,
            // into the measurement.
            pointer.Enabled = i % 2 == 0;
            _ = pointer.Position;
        }

        // Counts this thread's allocations only, so tests running in parallel on other threads
        // don't disturb it.
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Removing_bodies_takes_their_joints_and_ground_with_them()
    {
        var world = new PhysicsWorld();
        var wheel = world.CreateWheel(1f, 0.5f, Vector2.Zero);
        var pointer = world.CreatePointer(new Vector2(0f, 1.2f));
        // The third body is the ground the joints are attached to; the wheel and the pointer have
        // one joint each.
        Assert.Equal(3, world.Native.BodyList.Count);
        Assert.Equal(2, world.Native.JointList.Count);

        world.Remove(wheel);
        world.Remove(pointer);
        // Stepping after the removal also shows that the world still runs with nothing left in it.
        world.Step(Dt);

        Assert.Empty(world.Native.BodyList);
        Assert.Empty(world.Native.JointList);
    }
}
