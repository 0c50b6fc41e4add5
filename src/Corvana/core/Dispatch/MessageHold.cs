using Corvana.Engine.Core;

namespace Halvo;

/// <summary>Holds the server's messages while its node is shown; put it on a popup's root.</summary>
public sealed class MessageHold : Component
{
    protected override void OnEnable() => HalvoCommon.HoldMessages(this);

    protected override void OnDisable() => HalvoCommon.ReleaseMessages(this);

    protected override void OnDestroy() => HalvoCommon.ReleaseMessages(this);

    /// <summary>Adds a hold to <paramref name="node"/> unless it has one.</summary>
    public static void On(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.GetComponent<MessageHold>() is null)
            node.AddComponent(new MessageHold());
    }
}
