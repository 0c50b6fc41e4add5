using Corvana.Engine.Core;
using Corvana.Engine.Tweens;

namespace Corvana.App;

/// <summary>Starts an endless tween on its node once the node is on a host (screens are built before they are attached).</summary>
public sealed class LoopMotion(Func<Node, Tween> start) : Component
{
    protected override void Start() => start(Node).SetOwner(Node);
}
