using System.Numerics;

namespace Corvana.Engine.Drawing;

/// <summary>A component that draws its node.</summary>
public interface IDrawable
{
    void Draw(IRenderer renderer, in Matrix3x2 world, float alpha);
}

/// <summary>A component that wraps what its node and children draw (alpha groups, clipping).</summary>
public interface IDrawScope
{
    /// <summary>Returns the opacity for the node and its children.</summary>
    float Enter(IRenderer renderer, in Matrix3x2 world, float alpha);

    void Exit(IRenderer renderer);
}

/// <summary>A component that places its node's children (rows, grids) before drawing.</summary>
public interface ILayoutController
{
    void ApplyLayout();
}

/// <summary>A per-frame system of the host that runs after the fixed steps and before the components' updates (input dispatch).</summary>
public interface IFrameSystem
{
    void Tick(Core.GameHost host);
}
