namespace Corvana.Platform.Notifications;

/// <summary>What the desktop shows: a title, a body, a shipped picture's name and whether a click opens the game.</summary>
public sealed record DesktopNotice(string Title, string Body, string? Icon, bool Clickable = true);

/// <summary>Puts notices on the desktop's notification shade and reports clicks on them.</summary>
public interface INotificationPoster : IDisposable
{
    /// <summary>(notice id, action key); may come on any thread.</summary>
    event Action<uint, string>? ActionInvoked;

    Task<uint> PostAsync(DesktopNotice notice, uint replaces = 0);

    Task CloseAsync(uint id);
}
