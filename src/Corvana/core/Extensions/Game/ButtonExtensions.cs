using Corvana.Engine.UI;

namespace Corvana;

/// <summary>The game's copy of the button binding: every press first tells <see cref="OnButtonPressed"/>.</summary>
public static class ButtonExtensions
{
    /// <summary>Raised before the action of any button bound here (a press sound, a haptic tick).</summary>
    public static Action? OnButtonPressed { get; set; }

    // the framework's binding with the press hook in front of the action
    public static Button AddAction(this Button button, Action? action, bool overwriteAll = false) =>
        Halvo.ButtonExtensions.AddAction(button, action is null ? null : () =>
        {
            // a broken press hook must not cost every button its action
            try
            {
                OnButtonPressed?.Invoke();
            }
            catch (Exception e)
            {
                Halvo.Debug.Log("Error on button pressed hook: " + e.Message, Halvo.LogLevel.Error);
            }
            action();
        }, overwriteAll);
}
