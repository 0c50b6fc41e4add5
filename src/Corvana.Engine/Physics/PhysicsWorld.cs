using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;

namespace Corvana.Engine.Physics;

/// <summary>
/// A headless 2-D physics world with no gravity, stepped by the caller at the fixed rate.
/// Coordinates are physics units with y up; positive angles turn counter-clockwise.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>The step the wheel's tuning was measured at.</summary>
    public const float DefaultFixedStep = 1f / 60f;

    public PhysicsWorld()
    {
        // Sleep is what makes a coasting body read an angular velocity of exactly 0.
        Settings.AllowSleep = true;
        Native = new World(nkast.Aether.Physics2D.Common.Vector2.Zero);
    }

    /// <summary>The underlying world, for the rare case the wrappers do not cover.</summary>
    public World Native { get; }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds; a zero step does nothing.</summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0f)
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must be a finite, non-negative number of seconds.");
        if (dt == 0f)
            return;
        Native.Step(dt);
    }

    /// <summary>
    /// Creates a dynamic disc of the given rotational inertia about its centre
    /// (mass follows from the inertia: I = m·r²/2). With <paramref name="hinged"/> the disc
    /// turns on a revolute joint about its centre to a static body and cannot drift.
    /// </summary>
    public WheelBody CreateWheel(float radius, float inertia, Vector2 position, bool hinged = true)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(inertia, nameof(inertia));
        return CreateWheelFromDensity(radius, WheelBody.DensityForInertia(radius, inertia), position, hinged);
    }

    /// <summary>Creates a dynamic disc of the given density (mass per unit area); see <see cref="CreateWheel"/>.</summary>
    public WheelBody CreateWheelFromDensity(float radius, float density, Vector2 position, bool hinged = true)
    {
        RequirePositive(radius, nameof(radius));
        RequirePositive(density, nameof(density));
        RequireFinite(position, nameof(position));

        var body = Native.CreateCircle(radius, density, position.ToAether(), BodyType.Dynamic);
        body.SleepingAllowed = true;
        RevoluteJoint? hinge = null;
        if (hinged)
        {
            var ground = Native.CreateBody(position.ToAether(), 0f, BodyType.Static);
            hinge = JointFactory.CreateRevoluteJoint(Native, ground, body, nkast.Aether.Physics2D.Common.Vector2.Zero);
        }
        return new WheelBody(body, radius, hinge);
    }

    /// <summary>
    /// Creates a small dynamic body that never rotates and collides with nothing, held by a
    /// spring (a fixed mouse joint) to <paramref name="anchor"/>. It starts at the anchor, at rest.
    /// </summary>
    public SpringPointer CreatePointer(Vector2 anchor, SpringPointerOptions? options = null)
    {
        RequireFinite(anchor, nameof(anchor));
        var o = options ?? new SpringPointerOptions();
        RequirePositive(o.Radius, nameof(o.Radius));
        RequirePositive(o.Density, nameof(o.Density));
        RequirePositive(o.Frequency, nameof(o.Frequency));
        RequirePositive(o.MaxForcePerMass, nameof(o.MaxForcePerMass));
        if (!float.IsFinite(o.DampingRatio) || o.DampingRatio < 0f)
            throw new ArgumentOutOfRangeException(nameof(options), o.DampingRatio, "The damping ratio must be finite and not negative.");

        var body = Native.CreateCircle(o.Radius, o.Density, anchor.ToAether(), BodyType.Dynamic);
        body.FixedRotation = true;
        body.SleepingAllowed = true;
        foreach (var fixture in body.FixtureList)
        {
            // A pointer that touched the wheel would keep the wheel awake and never let it stop.
            fixture.CollisionCategories = Category.None;
            fixture.CollidesWith = Category.None;
        }

        // Created at the body's own centre, so the spring pulls the centre to the target.
        var joint = JointFactory.CreateFixedMouseJoint(Native, body, anchor.ToAether());
        joint.Frequency = o.Frequency;
        joint.DampingRatio = o.DampingRatio;
        joint.MaxForce = o.MaxForcePerMass * body.Mass;
        return new SpringPointer(body, joint);
    }

    /// <summary>Removes a body (and its joints) from the world.</summary>
    public void Remove(WheelBody wheel)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        if (wheel.Hinge is { } hinge)
        {
            var ground = hinge.BodyA;
            Native.Remove(hinge);
            Native.Remove(ground);
        }
        Native.Remove(wheel.Native);
    }

    /// <summary>Removes a pointer and its spring from the world.</summary>
    public void Remove(SpringPointer pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        Native.Remove(pointer.Joint);
        Native.Remove(pointer.Native);
    }

    // switching a body on wakes it: one that was asleep when switched off would otherwise stay frozen
    internal static void SetEnabled(Body body, bool value)
    {
        body.Enabled = value;
        if (value)
            body.Awake = true;
    }

    internal static void RequirePositive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f)
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number above 0.");
    }

    internal static void RequireFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must have finite coordinates.");
    }
}
