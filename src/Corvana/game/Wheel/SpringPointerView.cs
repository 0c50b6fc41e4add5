using Corvana.Engine.Core;
using Corvana.Engine.Physics;

namespace Corvana.Game.Wheels;

/// <summary>
/// Shows the spring pointer as a flapper hinged at its node's pivot: the tip follows the spring
/// body sideways, so the pointer tilts while an edge carries it and swings back when released.
/// </summary>
public sealed class SpringPointerView : Component
{
    public required SpringPointer Pointer { get; init; }

    /// <summary>Canvas units per physics unit.</summary>
    public required float PixelsPerUnit { get; init; }

    /// <summary>Canvas distance from the hinge to the tip.</summary>
    public float TipLength { get; init; } = 90f;

    /// <summary>Largest tilt either way, in degrees.</summary>
    public float MaxTiltDegrees { get; init; } = 50f;

    protected override void LateUpdate()
    {
        var dx = (Pointer.Position.X - Pointer.Anchor.X) * PixelsPerUnit;
        // the tip hangs below the hinge on a y-down canvas: pushed right, it turns counter-clockwise
        var tilt = -MathF.Atan2(dx, TipLength) * PhysicsAngles.RadiansToDegrees;
        Rect.Rotation = Math.Clamp(tilt, -MaxTiltDegrees, MaxTiltDegrees);
    }
}
