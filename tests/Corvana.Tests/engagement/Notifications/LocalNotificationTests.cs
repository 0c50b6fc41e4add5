/*
 * Tests how notification configurations become scheduled notifications when the game pauses. Start
 * initialises LocalNotification with a recording facility and a fixed time, and each test drives
 * NotifcationScheduler.OnPause by hand, with true for pausing and false for coming back. Moving
 * LocalNotification.Now between calls shows which moment a delay is counted from. Further tests
 * cover the player's switch and the intent data of an opened notification.
 */
using Halvo;
using Halvo.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

[Collection(GlobalState.Name)]
public sealed class LocalNotificationTests
{
    private static readonly DateTimeOffset Pause = new(2027, 3, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The facility and the time must be in place before Init. InitTime is in seconds, unlike the
    /// absolute fire times, which are in milliseconds.
    /// </summary>
    private static RecordingFacility Start(params NotificationConfig[] configs)
    {
        EngagementState.Reset();
        var facility = new RecordingFacility();
        LocalNotification.Facility = facility;
        LocalNotification.Now = () => Pause;
        LocalNotification.Init(new ScheduledNotifications { notifications = [.. configs], InitTime = Pause.ToUnixTimeSeconds() }, SO_LocalNotifications.Default().NotificationChannels);
        return facility;
    }

    /// <summary>
    /// Type 0 reads delayOrTime as a delay in seconds, the other types as Unix milliseconds; the
    /// field not used stays 0. The message id in the data is the guid with msg- in front, so the
    /// two cannot be confused.
    /// </summary>
    private static NotificationConfig Config(string guid, int type, long delayOrTime, int explicitId = -1, ScheduleType schedule = ScheduleType.OnClose, NotificationActions? actions = null) => new()
    {
        guid = guid,
        explicitID = explicitId,
        content = new NotificationContent { title = "T " + guid, body = "B", data = [new NotificationKeyValue { key = "guid", value = "msg-" + guid }] },
        scheduling = new NotificationSchedule
        {
            fireTimeType = type,
            fireTimeDelay = type == 0 ? (int)delayOrTime : 0,
            fireTimeDateTime = type != 0 ? delayOrTime : 0,
            scheduleType = schedule,
            inGameActions = actions,
        },
    };

    /// <summary>
    /// The rows would come out differently if local time were mistaken for UTC. At UTC+14, 13 hours
    /// ago would look one hour ahead, and at UTC-8 half an hour ahead would look long past. The
    /// last row shows that a time equal to the pause is not sent.
    /// </summary>
    public static TheoryData<string, int, double, bool> FireTimes => new()
    {
        // zone of the player's clock, fire-time type, hours from the pause (absolute types), sent
        { "UTC+05:00", 1, -1, false },
        { "UTC+05:00", 2, -1, false },
        { "UTC-08:00", 1, -1, false },
        { "UTC+14:00", 1, -13, false },
        { "UTC-08:00", 2, 0.5, true },
        { "UTC+05:00", 1, 0.5, true },
        { "UTC", 2, 0, false },
    };

    [Theory]
    [MemberData(nameof(FireTimes))]
    public void Absolute_fire_times_are_instants_whatever_the_zone(string zone, int type, double hours, bool sent)
    {
        // TimeSpan.Parse takes a leading minus but no plus, so the plus is trimmed. Plain UTC has
        // no offset text left to parse and is handled first.
        var offset = zone == "UTC" ? TimeSpan.Zero : TimeSpan.Parse(zone[3..].TrimStart('+'), System.Globalization.CultureInfo.InvariantCulture);
        var fire = Pause.AddHours(hours).ToUnixTimeMilliseconds();
        var facility = Start(Config("a", type, fire));
        LocalNotification.LocalZone = TimeZoneInfo.CreateCustomTimeZone(zone, offset, zone, zone);

        NotifcationScheduler.OnPause(true);

        Assert.Equal(sent, facility.Scheduled.Count == 1);
        if (sent)
            Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(fire), facility.Scheduled.Values.Single().Notification.FireTime);
        // The configuration is marked as scheduled even when its time was past and nothing was
        // sent.
        Assert.True(LocalNotification.DebugConfigs.Single().Scheduled);
    }

    [Fact]
    public void An_on_close_delay_counts_from_the_pause_and_is_handed_over_once_per_run()
    {
        var facility = Start(Config("daily", 0, 3600, explicitId: 7));
        NotifcationScheduler.OnPause(true);
        LocalNotification.Now = () => Pause.AddMinutes(10);
        NotifcationScheduler.OnPause(false);
        NotifcationScheduler.OnPause(true);

        // The first pause fixes the time at 09:00 plus 3600 seconds. A second send from the pause
        // at 09:10 would have moved it to 10:10 and logged another send.
        var (n, channel) = facility.Scheduled[7];
        Assert.Equal(Pause.AddHours(1), n.FireTime);
        Assert.Equal("default", channel);
        // The data pairs are passed on as one JSON object, from which a click later reads the
        // guid.
        Assert.Equal("{\"guid\":\"msg-daily\"}", n.IntentData);
        Assert.Equal(1, facility.Log.Count(l => l == "send 7"));
    }

    [Fact]
    public void An_on_event_configuration_fires_from_its_completion_after_both_events()
    {
        // Listing the event twice asks for two occurrences, so a single finished quiz leaves the
        // configuration waiting.
        var actions = new NotificationActions { events = ["Quiz_Finished", "Quiz_Finished"] };
        var facility = Start(Config("quiz", 0, 600, schedule: ScheduleType.OnEvent, actions: actions));
        HalvoEvents.RecordEvent("Quiz", "Quiz_Finished");
        NotifcationScheduler.OnPause(true);
        Assert.Empty(facility.Scheduled);

        LocalNotification.Now = () => Pause.AddMinutes(5);
        HalvoEvents.RecordEvent("Quiz", "Quiz_Finished");
        LocalNotification.Now = () => Pause.AddMinutes(8);
        NotifcationScheduler.OnPause(true);

        // The 600 seconds run from the second event at 09:05, giving 09:15; counted from the pause
        // at 09:08 it would be 09:18.
        Assert.Equal(Pause.AddMinutes(15), facility.Scheduled.Values.Single().Notification.FireTime);
    }

    [Fact]
    public void The_switch_off_schedules_nothing_and_withdraws_what_was_scheduled()
    {
        var facility = Start(Config("daily", 0, 3600, explicitId: 7), Config("other", 0, 60));
        NotifcationScheduler.OnPause(true);
        Assert.Equal(2, facility.Scheduled.Count);

        Prefs.SetBool(NotificationSwitch.PrefKey, false);
        // Called directly, because no component is watching the switch in this test.
        LocalNotification.CancelEverything();
        NotifcationScheduler.OnPause(true);
        Assert.Empty(facility.Scheduled);
        // Asking for one configuration by its guid is refused as well while the switch is off.
        Assert.False(LocalNotification.TryScheduleNotification("daily"));

        // back on: the next pause schedules again
        Prefs.SetBool(NotificationSwitch.PrefKey, true);
        NotifcationScheduler.OnPause(true);
        // Both are sent a second time in the same run, so cancelling also lifts the once-per-run
        // rule.
        Assert.Equal(2, facility.Scheduled.Count);
    }

    [Fact]
    public void The_opening_notification_is_read_once_and_its_message_id_handed_on()
    {
        EngagementState.Reset();
        var facility = new RecordingFacility { LaunchIntent = "{\"guid\":\"msg-7\",\"x\":\"y\"}" };
        LocalNotification.Facility = facility;
        var ids = new List<string>();
        HalvoCommon.OnMessageData += ids.Add;
        // asked before the loader exists: stashed, then run at start
        LocalNotification.CheckForIntentData("x", v => ids.Add("x=" + v));
        LocalNotification.Init(new ScheduledNotifications(), []);
        NotifcationScheduler.OnPause(true);
        NotifcationScheduler.OnPause(false);
        NotifcationScheduler.OnPause(true);
        NotifcationScheduler.OnPause(false);

        // The stashed callback ran once, although the game paused and came back twice.
        Assert.Equal(["x=y"], ids);
        facility.LaunchIntent = "{\"guid\":\"msg-8\"}";
        // A JSON array has no members to read, so the result is null and not an exception.
        Assert.Null(LocalNotification.ReadMember("[1,2]", "guid"));
        // a click while the game runs hands on the message id of its intent data
        facility.Click("{\"guid\":\"msg-9\"}");
        // Intent data that is not JSON is ignored: it hands on no id and does not throw.
        facility.Click("not json");
        Assert.Equal(["x=y", "msg-9"], ids);
    }
}
