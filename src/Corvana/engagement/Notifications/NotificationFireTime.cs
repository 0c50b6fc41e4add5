using System.Globalization;

namespace Halvo.Notifications;

/// <summary>
/// When a configuration fires. Every fire time is an instant: "local" and "UTC" absolute times name the same
/// moment, and the test for "still to come" compares instants, never a local wall time with a UTC one.
/// </summary>
public static class NotificationFireTime
{
    /// <summary>The fire time, or none for a type that has none (nothing is sent).</summary>
    public static DateTimeOffset? Of(NotificationSchedule schedule, DateTimeOffset baseTime) => (TimeDelay)schedule.fireTimeType switch
    {
        TimeDelay.Delay => baseTime.AddSeconds(schedule.fireTimeDelay),
        TimeDelay.LocalTime or TimeDelay.UTCTime => DateTimeOffset.FromUnixTimeMilliseconds(schedule.fireTimeDateTime),
        _ => null,
    };

    public static bool IsToCome(DateTimeOffset? fireTime, DateTimeOffset now) => fireTime is { } t && t > now;

    /// <summary>The fire time as the player's clock shows it (hours, minutes, seconds).</summary>
    public static string LongTime(DateTimeOffset? fireTime, TimeZoneInfo zone) =>
        fireTime is { } t ? TimeZoneInfo.ConvertTime(t, zone).ToString("HH:mm:ss", CultureInfo.InvariantCulture) : "none";
}
