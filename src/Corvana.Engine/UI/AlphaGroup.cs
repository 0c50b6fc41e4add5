using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.Engine.UI;

/// <summary>
/// Fades a node with everything under it, and controls whether that subtree reacts to the pointer:
/// <see cref="Interactable"/> false keeps it catching the pointer but nothing in it is pressed;
/// <see cref="BlocksInput"/> false lets the pointer pass through it altogether.
/// </summary>
public sealed class AlphaGroup : Component, IDrawScope, IFadeable
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksInput { get; set; } = true;

    public float Enter(IRenderer renderer, in Matrix3x2 world, float alpha) => alpha * Math.Clamp(Alpha, 0f, 1f);

    public void Exit(IRenderer renderer) { }

    /// <summary>Shows or hides the group at once, input included.</summary>
    public void SetShown(bool shown)
    {
        Alpha = shown ? 1 : 0;
        Interactable = shown;
        BlocksInput = shown;
    }
}
