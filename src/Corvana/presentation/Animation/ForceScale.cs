using System.Numerics;
using Corvana.Engine.Core;

namespace Corvana.Presentation.Animation;

/// <summary>Keeps its object at scale 1 whatever else sets it.</summary>
public sealed class ForceScale : Component
{
    protected override void Update()
    {
        if (Rect.LocalScale != Vector2.One)
            Rect.LocalScale = Vector2.One;
    }
}
