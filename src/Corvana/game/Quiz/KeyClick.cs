using System.Numerics;
using Corvana.Engine.UI;

namespace Corvana.Game.Quiz;

/// <summary>
/// Keyboard shortcuts that act like a click: only when the pointer could press the button there, so a key does
/// nothing while an ad, a popup or another screen covers it.
/// </summary>
public static class KeyClick
{
    public static bool CanPress(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (!button.IsInteractable() || button.Node.Host is not { } host)
            return false;
        var center = Vector2.Transform(button.Rect.LocalRect.Center, button.Rect.WorldMatrix);
        return UiInput.Raycast(host, center) is { } hit && ReferenceEquals(hit.Handler, button);
    }

    /// <summary>Clicks the button when a pointer could; false otherwise.</summary>
    public static bool Press(Button? button) => button is not null && CanPress(button) && button.Click();
}
