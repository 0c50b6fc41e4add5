/*
 * Tests the reminder that tells a player their spins are back. Start puts the scheduler component
 * into a stepped host with a recording facility and a fixed time. The tests note a spin, then
 * pause or quit, and look at what the facility holds.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Monetisation.Ads;
using Halvo;
using Halvo.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

[Collection(GlobalState.Name)]
public sealed class LastSpinNotificationSchedulerTests
{
    /// <summary>
    /// Four hours on from 22:00 is 02:00 the next day, so the reminder also crosses midnight.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 3, 1, 22, 0, 0, TimeSpan.Zero);

    private static (RecordingFacility Facility, LastSpinNotificationScheduler Reminder, FrameStepper Stepper) Start(bool enabled = true)
    {
        EngagementState.Reset();
        // This flag is static and would carry over from another test, where it would suppress the
        // reminder.
        AdController.IsGoingToAd = false;
        var facility = new RecordingFacility();
        LocalNotification.Facility = facility;
        LocalNotification.Now = () => Now;
        var stepper = new FrameStepper();
        var node = new Node("Lobby");
        var reminder = node.AddComponent(new LastSpinNotificationScheduler
        {
            Settings = () => new NotificationSettings { scheduleSpinRefresh = enabled, secAfterLastSpin = 14400 },
        });
        stepper.Host.AddRoot(node);
        // Steps a few frames so that the component is running before a test pauses the host.
        stepper.Step(3);
        return (facility, reminder, stepper);
    }

    [Fact]
    public void A_pause_after_a_spin_schedules_the_reminder_four_hours_on_replacing_the_last()
    {
        var (facility, reminder, stepper) = Start();
        stepper.Host.SetPaused(true);
        // A pause with no spin noted schedules nothing.
        Assert.Empty(facility.Scheduled);

        reminder.NoteSpin();
        stepper.Host.SetPaused(false);
        stepper.Host.SetPaused(true);
        stepper.Host.SetPaused(false);
        stepper.Host.SetPaused(true);

        var (n, channel) = facility.Scheduled[LastSpinNotificationScheduler.notificationID];
        Assert.Equal(("Your spins have refreshed!", "Tap here to play", "channel_id"), (n.Title, n.Text, channel));
        Assert.Equal(Now.AddHours(4), n.FireTime);
        // The spin is followed by two pauses, yet there is one cancel and one entry under the
        // fixed id, so reminders do not pile up.
        Assert.Equal(1, facility.Log.Count(l => l == "cancel 1"));
    }

    /// <summary>
    /// Each case sets one blocker and leaves the other two open: leaving for an ad, the player's
    /// switch, or the server setting. Pausing and quitting are both tried, since either could
    /// schedule.
    /// </summary>
    [Theory]
    [InlineData("ad")]
    [InlineData("switch")]
    [InlineData("setting")]
    public void Nothing_is_scheduled_when_leaving_for_an_ad_or_with_reminders_off(string why)
    {
        var (facility, reminder, stepper) = Start(enabled: why != "setting");
        reminder.NoteSpin();
        AdController.IsGoingToAd = why == "ad";
        if (why == "switch")
            Prefs.SetBool(NotificationSwitch.PrefKey, false);
        stepper.Host.SetPaused(true);
        reminder.OnQuit();
        Assert.Empty(facility.Scheduled);
        AdController.IsGoingToAd = false;
    }

    [Fact]
    public void Quitting_counts_as_a_pause()
    {
        // The host is never paused here, so OnQuit alone has to schedule the reminder.
        var (facility, reminder, _) = Start();
        reminder.NoteSpin();
        reminder.OnQuit();
        Assert.True(facility.IsScheduled(1));
    }
}
