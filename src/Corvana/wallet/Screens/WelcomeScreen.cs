/*
 * Wires two buttons: continuing hides the welcome screen and then signals that the wallet info
 * button becomes active, while the other only asks for the info screen.
 */
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>Greets a new player with the wallet once.</summary>
public sealed class WelcomeScreen : Component
{
    public required Button ContinueButton { get; init; }
    public required Button MoreInfoButton { get; init; }

    protected override void Awake()
    {
        ContinueButton.AddClick(() =>
        {
            Event.Transition.HideWelcome();
            Event.Raise(Event.SetWalletInfoButtonActive, true);
        });
        MoreInfoButton.AddClick(() => Event.Transition.GoToInfo());
    }
}
