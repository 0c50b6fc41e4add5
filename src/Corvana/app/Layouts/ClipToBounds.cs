using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;

namespace Corvana.App.Layouts;

/// <summary>
/// Keeps a screen's drawing inside its own rectangle. Full-screen layouts put it on their root, so decorations that
/// reach past the canvas (glows, sparkles) stop at its edge and a window of another shape shows plain bars.
/// </summary>
public sealed class ClipToBounds : Component, IDrawScope
{
    public float Enter(IRenderer renderer, in Matrix3x2 world, float alpha)
    {
        renderer.PushClip(world, Node.Rect.LocalRect);
        return alpha;
    }

    public void Exit(IRenderer renderer) => renderer.PopClip();
}
