namespace Corvana.Engine.Physics;

/// <summary>
/// Angle conventions. Physics angles are radians, counter-clockwise positive with y up.
/// Screen angles are degrees on a y-down screen, where the same visual turn is clockwise
/// positive: screen degrees = −(physics radians in degrees).
/// </summary>
public static class PhysicsAngles
{
    public const float RadiansToDegrees = 180f / MathF.PI;
    public const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Physics radians (counter-clockwise positive) to y-down screen degrees (clockwise positive).</summary>
    public static float ToScreenDegrees(float radians) => -radians * RadiansToDegrees;

    /// <summary>Y-down screen degrees (clockwise positive) to physics radians (counter-clockwise positive).</summary>
    public static float FromScreenDegrees(float degrees) => -degrees * DegreesToRadians;

    /// <summary>
    /// Wraps any finite angle in degrees into (−360, 0], keeping it congruent modulo 360.
    /// Values a hair above a multiple of 360 would round to exactly −360 in single precision;
    /// those read 0, the same direction, so the range is never left.
    /// </summary>
    public static float WrapDegrees(float degrees)
    {
        if (!float.IsFinite(degrees))
            throw new ArgumentOutOfRangeException(nameof(degrees), degrees, "An angle must be finite.");
        // fmod is exact, so huge inputs keep their true remainder.
        var wrapped = (float)(degrees % 360.0);
        if (wrapped > 0f)
            wrapped -= 360f;
        if (wrapped <= -360f)
            wrapped = 0f;
        // -0 would print as "-0" and compare oddly in keys.
        return wrapped == 0f ? 0f : wrapped;
    }

    /// <summary>Wraps any finite angle in radians into (−2π, 0], keeping it congruent modulo 2π.</summary>
    public static float WrapRadians(float radians)
    {
        if (!float.IsFinite(radians))
            throw new ArgumentOutOfRangeException(nameof(radians), radians, "An angle must be finite.");
        const double turn = 2.0 * Math.PI;
        var wrapped = radians % turn;
        if (wrapped > 0.0)
            wrapped -= turn;
        var result = (float)wrapped;
        if (result <= -(float)turn)
            result = 0f;
        return result == 0f ? 0f : result;
    }
}
