using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>A button that opens the wallet's info screen.</summary>
public sealed class Button_ShowInfo : Component
{
    protected override void Awake() => Node.GetComponent<Button>()?.AddClick(() => Event.Transition.GoToInfo());
}
