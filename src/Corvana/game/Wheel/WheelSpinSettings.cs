namespace Corvana.Game.Wheels;

/// <summary>
/// The wheel's slow-down tuning from the server's game settings: a spin turns freely for a time
/// drawn from [<see cref="MinSecBeforeSlowdown"/>, <see cref="MaxSecBeforeSlowdown"/>] seconds,
/// then the wheel's angular drag becomes <see cref="AngularDrag"/>.
/// </summary>
public readonly record struct WheelSpinSettings(float MinSecBeforeSlowdown, float MaxSecBeforeSlowdown, float AngularDrag)
{
    /// <summary>Finite, non-negative times and drag; the server's values are taken as they are otherwise.</summary>
    public bool IsUsable =>
        float.IsFinite(MinSecBeforeSlowdown) && float.IsFinite(MaxSecBeforeSlowdown) && float.IsFinite(AngularDrag)
        && MinSecBeforeSlowdown >= 0f && MaxSecBeforeSlowdown >= 0f && AngularDrag >= 0f;
}
