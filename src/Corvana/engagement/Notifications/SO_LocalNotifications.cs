namespace Halvo.Notifications;

/// <summary>The built-in notification set: its configurations and the channels, the only source of channels.</summary>
public sealed class SO_LocalNotifications
{
    private ScheduledNotifications? _cached;

    public List<NotificationConfig> Notifications { get; init; } = [];

    public List<NotificationChannel> NotificationChannels { get; init; } = [];

    /// <summary>The channels the shipped and server configurations name.</summary>
    public static SO_LocalNotifications Default() => new()
    {
        NotificationChannels =
        [
            new NotificationChannel { Id = "default", Name = "Default Channel", Description = "Generic notifications", ImportanceLevel = Importance.Default },
            new NotificationChannel { Id = "HighPriority", Name = "Important", Description = "Draws and prizes", ImportanceLevel = Importance.High },
            new NotificationChannel { Id = "Intent", Name = "Messages", Description = "Messages from Corvana", ImportanceLevel = Importance.Default },
            new NotificationChannel { Id = LastSpinNotificationScheduler.ChannelId, Name = "Default Channel", Description = "Generic notifications", ImportanceLevel = Importance.Default },
        ],
    };

    /// <summary>The configurations shown on this platform, made once; the set's base time is that first use.</summary>
    public ScheduledNotifications GetScheduledNotifications(DateTimeOffset now) => _cached ??= new ScheduledNotifications
    {
        notifications = [.. Notifications.Where(n => n.ShowOnAndroid)],
        InitTime = now.ToUnixTimeSeconds(),
    };
}
