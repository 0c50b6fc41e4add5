/*
 * Carries the configurable notifications from the server's answer or the built-in set to the
 * scheduler. A configuration joins content with a schedule, and the schedule says when to fire;
 * for OnEvent, its inGameActions hold the conditions that NotificationConditions tracks. Progress
 * is written into these same objects, so an armed configuration holds runtime state beside its
 * loaded settings.
 */
namespace Halvo.Notifications;

/// <summary>The answer of "Framework-Notifications", and the shape of the built-in set.</summary>
public class ScheduledNotifications
{
    public List<NotificationConfig>? notifications;

    /// <summary>Unix seconds; the base time of configurations that are neither OnClose nor OnEvent.</summary>
    public long InitTime;
}

public class NotificationConfig
{
    public bool ShowOnAndroid = true;
    public bool ShowOnIOS = true;
    public string? guid;
    public NotificationContent? content;
    public NotificationSchedule? scheduling;
    public string? ScheduledId;
    public int explicitID = -1;
    public bool ClearScheduledOnLoad;
    public bool Scheduled;
}

public class NotificationContent
{
    public string? title;
    public bool formatTitleWithName;
    public string? body;
    public bool formatBodyWithName;
    public string? subtitle;
    public bool formatSubtitleWithName;
    public string? color;
    public string? smallIcon;
    public string? largeIcon;
    public List<NotificationKeyValue>? data;
}

/// <summary>One member of a notification's intent data.</summary>
public class NotificationKeyValue
{
    public string? key;
    public string? value;
}

/// <summary>
/// The schedule stores this as a plain int that NotificationFireTime casts; None or an unlisted
/// number gives no fire time, so nothing is sent.
/// </summary>
public enum TimeDelay
{
    None = -1,
    Delay = 0,
    LocalTime = 1,
    UTCTime = 2,
}

public enum ScheduleType
{
    OnClose = 0,
    OnEvent = 1,
}

public class NotificationSchedule
{
    public string channelId = "default";
    public int fireTimeType;
    /// <summary>
    /// Seconds added to the base time for Delay: a base of 1000 with 60 here fires at 1060.
    /// </summary>
    public int fireTimeDelay;
    /// <summary>
    /// Unix milliseconds, whereas InitTime and CompleteTime are in seconds; read for LocalTime and
    /// UTCTime alike.
    /// </summary>
    public long fireTimeDateTime;
    public int repeatTime;
    public ScheduleType scheduleType = ScheduleType.OnClose;
    public NotificationActions? inGameActions;
}

public class NotificationActions
{
    public List<string>? transitionIncludes;
    public List<string>? transitionExcludes;
    public List<string>? events;
    public List<StatValue>? stats;
    public bool Completed;
    public long CompleteTime;
    /// <summary>
    /// Built by Arm with one unfired entry per item of events.
    /// </summary>
    public List<TrackedEvents>? EventsBeingTracked;

    /// <summary>
    /// Delegates cannot be stored as JSON and only make sense in the running session.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<Action> CompletionActions = [];
}

public class StatValue
{
    public string? stat;
    public float value;
    public bool ConditionMet;
}

public class TrackedEvents
{
    public string? key;
    public bool eventFired;
}

public enum Importance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

public class NotificationChannel
{
    public string Id = "default";
    public string Name = "Default";
    public string Description = "";
    public Importance ImportanceLevel = Importance.Default;
}

public class ConfigWrapper_NotificationSettings
{
    public NotificationSettings? notificationSettings;
}
