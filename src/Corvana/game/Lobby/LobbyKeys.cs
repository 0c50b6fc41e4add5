using Corvana.Engine.Core;
using Corvana.Engine.Input;

namespace Corvana.Game.Lobby;

/// <summary>
/// The lobby's keys on the desktop: Space or Enter presses the spin button on the wheel screen and the play
/// button on the info screen. Escape does nothing here; the screens over the lobby close on it themselves.
/// </summary>
public sealed class LobbyKeys : Component
{
    public required LobbyUIController Lobby { get; init; }

    /// <summary>True while something over the lobby owns the keys (a popup, the settings, an ad, the quiz).</summary>
    public Func<bool> IsBlocked { get; init; } = static () => false;

    protected override void Update()
    {
        var input = Host.Input;
        if (!input.WasPressed(Key.Space) && !input.WasPressed(Key.Enter))
            return;
        if (IsBlocked())
            return;
        input.Consume(Key.Space);
        input.Consume(Key.Enter);
        // through the buttons, so a key cannot do what a disabled button would refuse
        if (Lobby.OnInfoScreen)
            Lobby.GoToQuizButton.Click();
        else
            Lobby.SpinButton.Click();
    }
}
