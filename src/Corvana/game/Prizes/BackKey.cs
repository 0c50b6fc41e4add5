using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;

namespace Corvana.Game.Prizes;

/// <summary>
/// Escape presses a screen's back or close button on the desktop, through the button, and only while
/// nothing covers it: the topmost screen goes back and the ones under it stay.
/// </summary>
public sealed class BackKey : Component
{
    public required Button Button { get; init; }

    /// <summary>A text field on the same screen: the Escape that leaves the field does not also close the screen.</summary>
    public InputField? Field { get; init; }

    private bool _fieldWasFocused;

    protected override void Update()
    {
        var input = Host.Input;
        if (!input.WasPressed(Key.Escape) || _fieldWasFocused || !Button.IsInteractable() || !IsUncovered())
            return;
        input.Consume(Key.Escape);
        Button.Click();
    }

    protected override void LateUpdate() => _fieldWasFocused = Field?.IsFocused ?? false;

    private bool IsUncovered()
    {
        if (Host.GetSystem<UiInput>() is not { } ui)
            return true;
        var centre = Vector2.Transform(Button.Rect.LocalRect.Center, Button.Rect.WorldMatrix);
        return ui.Raycast(centre) is { } hit && hit.Handler == Button;
    }
}
