using Corvana.Engine.Drawing;

namespace Corvana.Game.Wheels;

/// <summary>A colour blend with two colour keys and two alpha keys, from the hub (0) to the rim (1).</summary>
public sealed class TwoKeyGradient
{
    public Color[] ColorKeys { get; } = [Color.White, Color.White];

    public float[] AlphaKeys { get; } = [1f, 1f];

    /// <summary>The blend at <paramref name="t"/> in [0, 1]; the alpha comes from the alpha keys only.</summary>
    public Color Evaluate(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var c = Color.Lerp(ColorKeys[0], ColorKeys[1], t);
        return c with { A = AlphaKeys[0] + (AlphaKeys[1] - AlphaKeys[0]) * t };
    }
}
