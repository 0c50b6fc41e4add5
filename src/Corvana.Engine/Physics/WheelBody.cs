using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;

namespace Corvana.Engine.Physics;

/// <summary>
/// A dynamic disc that is spun by torque and slowed by angular damping, usually hinged at its
/// centre. Angles are physics angles: radians, counter-clockwise positive, y up. Damping alone
/// never reaches 0; the body's sleep does, and then <see cref="AngularVelocity"/> reads exactly 0.
/// </summary>
/// <remarks>
/// The physics caps a body's turn per step at π/2, i.e. about 94 rad/s at 60 Hz. A torque τ for
/// one step of dt gives Δω = τ·dt/I, so keep the inertia at 0.3 or more for torques up to 1000.
/// </remarks>
public sealed class WheelBody
{
    internal WheelBody(Body body, float radius, RevoluteJoint? hinge)
    {
        Native = body;
        Radius = radius;
        Hinge = hinge;
    }

    /// <summary>The underlying body.</summary>
    public Body Native { get; }

    /// <summary>The revolute joint to the static ground body, or null when not hinged.</summary>
    public RevoluteJoint? Hinge { get; }

    public float Radius { get; }

    public float Mass => Native.Mass;

    /// <summary>Rotational inertia about the centre.</summary>
    public float Inertia => Native.Inertia;

    public Vector2 Position
    {
        get => Native.Position.ToNumerics();
        set
        {
            PhysicsWorld.RequireFinite(value, nameof(value));
            Native.SetTransform(value.ToAether(), Native.Rotation);
        }
    }

    /// <summary>Rotation in radians, counter-clockwise positive; grows without bound while spinning.</summary>
    public float Rotation
    {
        get => Native.Rotation;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A rotation must be finite.");
            Native.SetTransform(Native.Position, value);
        }
    }

    /// <summary>The rotation in y-down screen degrees (clockwise positive), unwrapped.</summary>
    public float ScreenDegrees => PhysicsAngles.ToScreenDegrees(Native.Rotation);

    /// <summary>
    /// The clockwise angle wrapped into (−360, 0]: the negated counter-clockwise rotation in
    /// [0, 360). It rises while the body turns clockwise and drops by about 360 passing 0.
    /// </summary>
    public float ClockwiseAngleDegrees => PhysicsAngles.WrapDegrees(ScreenDegrees);

    /// <summary>Angular velocity in rad/s, counter-clockwise positive; exactly 0 once asleep.</summary>
    public float AngularVelocity
    {
        get => Native.AngularVelocity;
        set
        {
            if (!float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An angular velocity must be finite.");
            Native.AngularVelocity = value;
        }
    }

    /// <summary>Per-step damping: ω shrinks by about dt·c each step.</summary>
    public float AngularDamping
    {
        get => Native.AngularDamping;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Angular damping must be finite and not negative.");
            Native.AngularDamping = value;
        }
    }

    public bool IsAwake => Native.Awake;

    /// <summary>
    /// Takes part in the simulation. Switching it on also wakes it: a body that was asleep
    /// when switched off would otherwise stay frozen.
    /// </summary>
    public bool Enabled
    {
        get => Native.Enabled;
        set => PhysicsWorld.SetEnabled(Native, value);
    }

    public void Wake() => Native.Awake = true;

    /// <summary>
    /// Applies <paramref name="torque"/> (counter-clockwise positive; negative spins clockwise)
    /// for the next step only, waking the body. Forces are cleared after every step.
    /// </summary>
    public void ApplyTorqueForOneStep(float torque)
    {
        if (!float.IsFinite(torque))
            throw new ArgumentOutOfRangeException(nameof(torque), torque, "A torque must be finite.");
        Native.ApplyTorque(torque);
    }

    /// <summary>
    /// Brings the unbounded rotation back into (−2π, 0] without changing the visible angle.
    /// Call it after a stop so single-precision angles keep their resolution over many spins.
    /// It does not wake a sleeping body.
    /// </summary>
    public void WrapRotation() => Native.SetTransform(Native.Position, PhysicsAngles.WrapRadians(Native.Rotation));

    /// <summary>The density that gives a disc of <paramref name="radius"/> the rotational inertia <paramref name="inertia"/>.</summary>
    public static float DensityForInertia(float radius, float inertia)
    {
        // A disc: m = ρ·π·r², I = m·r²/2  ⇒  ρ = 2I / (π·r⁴).
        var r2 = radius * radius;
        return 2f * inertia / (MathF.PI * r2 * r2);
    }
}
