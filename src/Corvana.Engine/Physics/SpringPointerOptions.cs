namespace Corvana.Engine.Physics;

/// <summary>Shape and spring of a <see cref="SpringPointer"/>; the defaults give a quick, barely bouncing return.</summary>
public sealed record SpringPointerOptions
{
    /// <summary>Radius of the pointer's disc (physics units). Only its mass matters, as it touches nothing.</summary>
    public float Radius { get; init; } = 0.05f;

    public float Density { get; init; } = 1f;

    /// <summary>Spring stiffness as a natural frequency in hertz.</summary>
    public float Frequency { get; init; } = 4f;

    /// <summary>0 oscillates for ever, 1 is critically damped.</summary>
    public float DampingRatio { get; init; } = 0.7f;

    /// <summary>The spring's force limit as a multiple of the pointer's mass (an acceleration limit).</summary>
    public float MaxForcePerMass { get; init; } = 1000f;
}
