using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Presentation.Navigation;

namespace Corvana.Game.Prizes;

/// <summary>
/// Escape presses a screen's back or close button on the desktop, through the button, and only while nothing
/// covers it. Put on any screen or popup to make it a step Escape goes back through: the topmost one goes back
/// and the ones under it stay.
/// </summary>
public sealed class BackKey : Component, IBackHandler
{
    public required Button Button { get; init; }

    /// <summary>A text field on the same screen: the Escape that leaves the field does not also close the screen.</summary>
    public InputField? Field { get; init; }

    private bool _fieldWasFocused;
    private bool _announced;

    public bool CanGoBack => !_fieldWasFocused && Button.IsInteractable() && IsUncovered();

    /// <summary>The button's path from its root, such as "WalletLayer/WalletWelcome/Card/ContinueButton".</summary>
    public string BackName
    {
        get
        {
            var path = Button.Node.Name;
            for (var n = Button.Node.Parent; n?.Parent is not null; n = n.Parent)
                path = n.Name + "/" + path;
            return path;
        }
    }

    public void GoBack() => Button.Click();

    protected override void Update()
    {
        if (Host.Input.WasPressed(Key.Escape))
            BackNavigation.Route(Host);
    }

    protected override void LateUpdate()
    {
        _fieldWasFocused = Field?.IsFocused ?? false;
        // once per showing, when Escape would first take this step: scripts driving the window wait for it
        if (!_announced && CanGoBack)
        {
            _announced = true;
            Halvo.Debug.Log(BackNavigation.LogTag + "ready: " + BackName);
        }
    }

    protected override void OnDisable() => _announced = false;

    private bool IsUncovered()
    {
        if (Node.Host is not { } host || host.GetSystem<UiInput>() is not { } ui)
            return true;
        var centre = Vector2.Transform(Button.Rect.LocalRect.Center, Button.Rect.WorldMatrix);
        return ui.Raycast(centre) is { } hit && hit.Handler == Button;
    }
}
