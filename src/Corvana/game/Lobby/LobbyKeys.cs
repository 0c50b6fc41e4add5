using Corvana.Engine.Core;
using System.Numerics;
using Corvana.Engine.Input;
using Corvana.Engine.UI;

namespace Corvana.Game.Lobby;

/// <summary>
/// The lobby's keys on the desktop: Space or Enter presses the spin button on the wheel screen and the play
/// button on the info screen, as long as nothing covers that button. Escape is left alone: the screens over the lobby
/// close on it themselves, and on the lobby itself it asks whether to leave the game.
/// </summary>
public sealed class LobbyKeys : Component
{
    public required LobbyUIController Lobby { get; init; }

    /// <summary>True while something that does not cover the buttons owns the keys (the quiz while it starts).</summary>
    public Func<bool> IsBlocked { get; init; } = static () => false;

    public LobbyKeys()
    {
        // after popups that close on Escape, before screens left underneath (the first screen quits on it)
        ExecutionOrder = -5;
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (!input.WasPressed(Key.Space) && !input.WasPressed(Key.Enter))
            return;
        if (IsBlocked())
            return;
        input.Consume(Key.Space);
        input.Consume(Key.Enter);
        // through the buttons, so a key cannot do what a disabled or covered button would refuse
        var button = Lobby.OnInfoScreen ? Lobby.GoToQuizButton : Lobby.SpinButton;
        if (IsUncovered(button))
            button.Click();
    }

    /// <summary>Whether the lobby is what the player sees: its current button uncovered and no quiz starting.</summary>
    public bool IsHome() => !IsBlocked() && IsUncovered(Lobby.OnInfoScreen ? Lobby.GoToQuizButton : Lobby.SpinButton);

    /// <summary>Whether a pointer at the button's centre would reach it (no popup, screen or ad on top).</summary>
    private bool IsUncovered(Button button)
    {
        if (Host.GetSystem<UiInput>() is not { } ui)
            return true;
        var centre = Vector2.Transform(button.Rect.LocalRect.Center, button.Rect.WorldMatrix);
        return ui.Raycast(centre) is { } hit && hit.Handler == button;
    }
}
