using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>Explains the sats wallet: how sats are earned and how they are cashed out.</summary>
public sealed class InfoScreen : Component
{
    public required Button CloseButton { get; init; }
    public required Button ContinueButton { get; init; }

    protected override void Awake()
    {
        CloseButton.AddClick(() => Event.Transition.HideInfo());
        ContinueButton.AddClick(() => Event.Transition.HideInfo());
    }
}
