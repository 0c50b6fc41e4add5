using System.Numerics;
using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>Turns its object, after everything else has moved this frame, so that its up side points at <see cref="Target"/>.</summary>
public sealed class LookAt2D : Component
{
    public LookAt2D()
    {
        ExecutionOrder = 10_000;
    }

    public Node? Target { get; set; }

    protected override void Update()
    {
        if (Target is not { IsDestroyed: false } target)
            return;
        var to = target.Rect.WorldPosition - Rect.WorldPosition;
        if (to.LengthSquared() < 1e-6f)
            return;
        // up is −y on the canvas; rotation turns clockwise on screen
        var worldAngle = MathF.Atan2(to.X, -to.Y) * 180f / MathF.PI;
        var parentAngle = Node.Parent is { } parent ? WorldRotation(parent) : 0f;
        Rect.Rotation = worldAngle - parentAngle;
    }

    private static float WorldRotation(Node node)
    {
        var m = node.Rect.WorldMatrix;
        return MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
    }
}
