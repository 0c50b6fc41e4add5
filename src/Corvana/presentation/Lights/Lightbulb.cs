using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Presentation.Lights;

/// <summary>One bulb of the wheel's rim: a glow whose alpha the light sequences set.</summary>
public sealed class Lightbulb : Component
{
    public required Image Glow { get; init; }

    public float Alpha => Glow.Alpha;

    /// <summary>Sets the glow, kept within 0 to 1.</summary>
    public void SetAlpha(float alpha) => Glow.Alpha = float.IsNaN(alpha) ? 0f : Math.Clamp(alpha, 0f, 1f);
}
