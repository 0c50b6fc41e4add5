using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Game.Lobby;

/// <summary>The game's rules: the close button (Escape through its back key) removes the popup, the terms button opens the terms.</summary>
public sealed class RulesPopup : Corvana.Engine.Core.Component
{
    public const string RulesLocation = "Rules";

    public Button? CloseButton { get; init; }

    public Button? TermsButton { get; init; }

    /// <summary>Opens the terms and conditions.</summary>
    public Action OpenTerms { get; init; } = static () => { };

    protected override void Awake()
    {
        CloseButton?.AddAction(Close, true);
        TermsButton?.AddAction(Terms, true);
    }

    protected override void OnEnable() => HalvoEvents.RecordTransition(RulesLocation);

    public void Close()
    {
        if (Node.IsDestroyed)
            return;
        HalvoEvents.RecordBackTransition();
        Node.Destroy();
    }

    public void Terms() => OpenTerms();
}
