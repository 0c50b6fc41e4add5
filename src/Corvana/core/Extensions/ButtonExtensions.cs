using Corvana.Engine.UI;

namespace Halvo;

public static class ButtonExtensions
{
    /// <summary>
    /// Adds a click handler that runs <paramref name="action"/>; with <paramref name="overwriteAll"/> the
    /// button's other handlers are removed first. A null action changes nothing.
    /// </summary>
    public static Button AddAction(this Button button, Action? action, bool overwriteAll = false)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (action is null)
            return button;
        if (overwriteAll)
            button.RemoveAllClicks();
        button.AddClick(action);
        return button;
    }
}
