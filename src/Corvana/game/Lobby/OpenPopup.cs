using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.Lobby;

/// <summary>On a button: opens a popup from its template, or shows again the one it opened before while that still exists.</summary>
public sealed class OpenPopup : Component
{
    public required Func<Node> Template { get; init; }

    /// <summary>Where the popup is created; a new root on the host when unset.</summary>
    public Node? Parent { get; init; }

    public Node? Opened { get; private set; }

    protected override void Awake() => Node.RequireComponent<Button>().AddAction(Open, true);

    public void Open()
    {
        if (Opened is { IsDestroyed: false })
        {
            Opened.SetActive(true);
            return;
        }

        var popup = Template();
        if (Parent is not null)
            Parent.AddChild(popup);
        else
            Host.AddRoot(popup);
        Opened = popup;
    }
}
