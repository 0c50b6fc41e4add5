namespace Corvana.Platform.Notifications;

/// <summary>A notification for a fire time, as the schedulers hand it over. The fire time is an instant.</summary>
public sealed record PlatformNotification
{
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    public string? SmallIcon { get; init; }
    public string? LargeIcon { get; init; }
    public string? Color { get; init; }
    public TimeSpan? RepeatInterval { get; init; }
    public DateTimeOffset FireTime { get; init; }

    /// <summary>A JSON object text, or null.</summary>
    public string? IntentData { get; init; }
}

public sealed record NotificationChannelInfo(string Id, string Name, string Description, int Importance);

/// <summary>
/// The device's notification facility: channels, sending for a fire time under a chosen or given id,
/// cancelling, "is it scheduled?", the intent data of the notification that opened the game, and word of a
/// click on one while the game runs (always on the main thread).
/// </summary>
public interface INotificationFacility
{
    void RegisterChannel(NotificationChannelInfo channel);

    /// <summary>Sends under an id the facility chooses, which it returns.</summary>
    int Send(PlatformNotification notification, string channel);

    /// <summary>Sends under <paramref name="id"/>, replacing what had that id.</summary>
    void Send(PlatformNotification notification, string channel, int id);

    void CancelScheduled(int id);

    void CancelDisplayed(int id);

    void CancelAllDisplayed();

    /// <summary>Cancels everything scheduled (the player switched notifications off).</summary>
    void CancelAllScheduled();

    bool IsScheduled(int id);

    /// <summary>The intent data of the notification that opened the game; given once, null after and when none did.</summary>
    string? TakeLaunchIntent();

    /// <summary>A notification was clicked while the game runs: its intent data (main thread).</summary>
    event Action<string?>? Clicked;

    /// <summary>Delivers what is due; called every frame on the main thread.</summary>
    void Update();

    /// <summary>The game is closing: what is still to come is handed to the after-exit scheduler, if there is one.</summary>
    void OnQuit();
}

/// <summary>Where this build has no notification facility yet (Windows, macOS): everything is accepted and nothing shows.</summary>
public sealed class NoNotificationFacility : INotificationFacility
{
    private int _next = 1;

    public event Action<string?>? Clicked
    {
        add { }
        remove { }
    }

    public void RegisterChannel(NotificationChannelInfo channel) { }

    public int Send(PlatformNotification notification, string channel) => _next++;

    public void Send(PlatformNotification notification, string channel, int id) { }

    public void CancelScheduled(int id) { }

    public void CancelDisplayed(int id) { }

    public void CancelAllDisplayed() { }

    public void CancelAllScheduled() { }

    public bool IsScheduled(int id) => false;

    public string? TakeLaunchIntent() => null;

    public void Update() { }

    public void OnQuit() { }
}
