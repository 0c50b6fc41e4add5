using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Physics;

namespace Corvana.Game.Wheels;

/// <summary>
/// Turns a wheel until its winning icon sits under the pointer: the pointer's handle is put on the
/// icon and sprung back towards the pointer, and every frame the wheel turns by the angle between
/// the handle and the icon, for <see cref="SnapDuration"/> seconds.
/// </summary>
/// <remarks>The wheel that picks the winner calls <see cref="OnSegmentSelected"/> with the winning icon.</remarks>
public sealed class SnapToSegment : Component
{
    private const float RadiansToDegrees = 57.29578f;

    private Node? _target;
    private bool _snapping;
    private float _elapsed;

    /// <summary>The node that turns; its pivot is the wheel's centre.</summary>
    public required Node WheelNode { get; init; }

    /// <summary>The pointer's handle; its spring anchor is the point it is sprung to.</summary>
    public required SpringPointer Handle { get; init; }

    /// <summary>Canvas units per physics unit; the physics origin is the wheel's centre.</summary>
    public required float PixelsPerUnit { get; init; }

    private readonly float _snapDuration = 1f;

    /// <summary>Seconds the wheel is pulled for.</summary>
    public float SnapDuration
    {
        get => _snapDuration;
        init => _snapDuration = value;
    }

    public bool IsSnapping => _snapping;

    public Node? Target => _target;

    private PhysicsSpace Space => new(WheelNode.Rect.WorldPosition, PixelsPerUnit);

    /// <summary>Starts pulling <paramref name="icon"/> under the pointer.</summary>
    public void OnSegmentSelected(Node icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        _target = icon;
        var target = Space.ToPhysics(icon.Rect.WorldPosition);
        Handle.Anchor = Handle.Anchor with { Y = target.Y };
        Handle.Enabled = true;
        Handle.Position = target;
        _elapsed = 0f;
        _snapping = true;
    }

    protected override void Update()
    {
        if (!_snapping || _target is null)
            return;
        var centre = WheelNode.Rect.WorldPosition;
        var handle = Space.ToScreen(Handle.Position);
        var target = _target.Rect.WorldPosition;
        var angle = AngleBetween(handle - centre, target - centre);
        // the canvas is y-down, so a clockwise turn (positive here) carries a target on the left towards the right
        WheelNode.Rect.Rotation += target.X < handle.X ? angle : -angle;

        _elapsed += Time.DeltaTime;
        if (_elapsed > _snapDuration)
        {
            _snapping = false;
            _elapsed = 0f;
        }
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (nearly) zero.</summary>
    internal static float AngleBetween(Vector2 a, Vector2 b)
    {
        var root = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (root < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / root, -1f, 1f)) * RadiansToDegrees;
    }
}
