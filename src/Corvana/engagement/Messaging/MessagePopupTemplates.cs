using Corvana.Engine.Core;

namespace Halvo.Messaging;

/// <summary>The screen data of the popups: the layer they live in and the two popup templates.</summary>
public sealed class MessagePopupTemplates
{
    /// <summary>Builds the layer (a root drawn above the game); created on first use.</summary>
    public required Func<Node> Layer { get; init; }

    /// <summary>The full-screen image popup of the link, local-reward and reward types, built inside the layer.</summary>
    public required Func<Node, HalvoMessagingPopup> FullScreenImage { get; init; }

    /// <summary>The rating popup; none leaves "rate" messages unshown.</summary>
    public Func<Node, HalvoMessagingPopup>? RatingPopup { get; init; }
}
