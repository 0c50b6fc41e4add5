using Corvana.Engine.Core;
using Corvana.Engine.Input;

namespace Corvana.Presentation.Navigation;

/// <summary>
/// Where Escape goes among the open screens and popups: to the topmost back handler, in drawing order, that could
/// go back now, so the screen on top closes and the ones under it stay. Every handler routes through here when it
/// sees the key, so whichever updates first decides for all of them, once per press.
/// </summary>
public static class BackNavigation
{
    public const string LogTag = "Back key - ";

    /// <summary>Gives an unconsumed Escape to the topmost handler that can take it; false (the key left alone) when none can.</summary>
    public static bool Route(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Input.WasPressed(Key.Escape) || Topmost(host) is not { } handler)
            return false;
        host.Input.Consume(Key.Escape);
        Halvo.Debug.Log(LogTag + handler.BackName);
        handler.GoBack();
        return true;
    }

    /// <summary>The last open handler in drawing order (roots bottom to top, parents before children) that can go back.</summary>
    public static IBackHandler? Topmost(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        IBackHandler? top = null;
        foreach (var handler in host.FindAll<IBackHandler>())
        {
            if (handler is Component { IsActiveAndEnabled: true, Node.IsDestroyed: false } && handler.CanGoBack)
                top = handler;
        }

        return top;
    }
}
