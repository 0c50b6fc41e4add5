/*
 * Maps linear progress to eased progress: Evaluate clamps t to 0..1 and applies the formula for
 * the chosen Ease, with Bounce serving OutBounce. Results run from 0 to 1, but the Back and
 * Elastic curves leave that range on the way.
 */
namespace Corvana.Engine.Tweens;

public enum Ease
{
    Linear,
    /// <summary>Quadratic ease-out: the plain "ease out".</summary>
    OutQuad,
    OutCubic,
    OutQuint,
    OutBack,
    InQuad,
    InCubic,
    InBack,
    InOutQuad,
    InOutSine,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot, here about 10%: OutBack peaks near 1.1.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.OutBack:
            {
                var u = t - 1;
                return 1 + (BackOvershoot + 1) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InQuad: return t * t;
            case Ease.InCubic: return t * t * t;
            case Ease.InBack: return (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBounce: return Bounce(t);
            case Ease.OutElastic:
                // The formula gives about 1.0005 at t = 1, so the ends are returned exactly.
                if (t is 0 or 1)
                    return t;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, null);
        }
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        // The assignment shifts t to the arc's centre before the second factor reads it. For t =
        // 0.5 it becomes about -0.045, giving 0.0156 + 0.75 = 0.7656.
        if (t < 2 / d)
            return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d)
            return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
