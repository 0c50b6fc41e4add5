/*
 * Steps a multiplier up or down once per Update and writes it to both scale axes, so the pace
 * follows the frame rate.
 */
using System.Numerics;
using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>Breathes its object's scale between 1 and <see cref="maxScaleMultiplier"/>, a fixed amount each frame.</summary>
public sealed class ScaleUpLoop : Component
{
    private int _direction = 1;

    public float maxScaleMultiplier { get; init; } = 1.1f;

    public float scaleMultiplierToAddPerFrame { get; init; } = 0.01f;

    public float Multiplier { get; private set; } = 1f;

    protected override void Update()
    {
        // The 1e-5 slack absorbs rounding from repeated adding: by default it turns at 1.1, not
        // 1.11. Turning up needs a value below 1, so the low point is 0.99.
        if (Multiplier >= maxScaleMultiplier - 1e-5f)
            _direction = -1;
        else if (Multiplier < 1f - 1e-5f)
            _direction = 1;
        Multiplier += _direction * scaleMultiplierToAddPerFrame;
        Rect.LocalScale = new Vector2(Multiplier);
    }
}
