using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Vector2 = System.Numerics.Vector2;

namespace Corvana.Engine.Physics;

/// <summary>
/// A small body held by a spring to a target point (the anchor). While switched off it can be
/// placed anywhere by hand; switched on, the spring pulls it back to the anchor. It never
/// rotates and collides with nothing.
/// </summary>
public sealed class SpringPointer
{
    internal SpringPointer(Body body, FixedMouseJoint joint)
    {
        Native = body;
        Joint = joint;
    }

    /// <summary>The underlying body.</summary>
    public Body Native { get; }

    /// <summary>The spring.</summary>
    public FixedMouseJoint Joint { get; }

    public float Mass => Native.Mass;

    /// <summary>
    /// The pointer's centre. Setting it places the body there at rest (a teleport, not a push),
    /// which is how a switched-off pointer is carried along by hand.
    /// </summary>
    public Vector2 Position
    {
        get => Native.Position.ToNumerics();
        set
        {
            PhysicsWorld.RequireFinite(value, nameof(value));
            Native.SetTransform(value.ToAether(), 0f);
            Native.LinearVelocity = nkast.Aether.Physics2D.Common.Vector2.Zero;
        }
    }

    public Vector2 LinearVelocity => Native.LinearVelocity.ToNumerics();

    /// <summary>The point the spring pulls towards. Moving it wakes the pointer.</summary>
    public Vector2 Anchor
    {
        get => Joint.WorldAnchorB.ToNumerics();
        set
        {
            PhysicsWorld.RequireFinite(value, nameof(value));
            Joint.WorldAnchorB = value.ToAether();
            if (Native.Enabled)
                Native.Awake = true;
        }
    }

    /// <summary>Spring stiffness in hertz.</summary>
    public float Frequency
    {
        get => Joint.Frequency;
        set
        {
            PhysicsWorld.RequirePositive(value, nameof(value));
            Joint.Frequency = value;
        }
    }

    public float DampingRatio
    {
        get => Joint.DampingRatio;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The damping ratio must be finite and not negative.");
            Joint.DampingRatio = value;
        }
    }

    public float MaxForce
    {
        get => Joint.MaxForce;
        set
        {
            PhysicsWorld.RequirePositive(value, nameof(value));
            Joint.MaxForce = value;
        }
    }

    public bool IsAwake => Native.Awake;

    /// <summary>
    /// Takes part in the simulation. Switching it on also wakes it, or a pointer that had
    /// come to rest before being switched off would ignore its spring.
    /// </summary>
    public bool Enabled
    {
        get => Native.Enabled;
        set => PhysicsWorld.SetEnabled(Native, value);
    }

    public void Wake() => Native.Awake = true;
}
