/*
 * Tests the component that connects local notifications to the game's life cycle. One test flips
 * the player's switch and steps frames to see the schedule withdrawn; the other marks loading as
 * complete and expects the configurations to be fetched from the server function.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Platform.Notifications;
using Halvo;
using Halvo.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

[Collection(GlobalState.Name)]
public sealed class LocalNotificationSetupTests
{
    [Fact]
    public void Switching_notifications_off_in_the_settings_cancels_everything_scheduled()
    {
        EngagementState.Reset();
        var facility = new RecordingFacility();
        LocalNotification.Facility = facility;
        var stepper = new FrameStepper();
        var node = new Node("Services");
        // With start-up initialisation off, no configurations are fetched and the test sees just
        // the reaction to the switch.
        node.AddComponent(new LocalNotificationSetup { _initOnStartup = false });
        stepper.Host.AddRoot(node);
        stepper.Step(2);
        // The fire time is never reached, so the entry can leave the schedule by being cancelled
        // and not by coming due.
        facility.Send(new PlatformNotification { Title = "T", FireTime = DateTimeOffset.MaxValue }, "channel_id", 1);

        Prefs.SetBool(NotificationSwitch.PrefKey, false);
        // The component notices the changed preference while frames run, so one step is needed
        // before the schedule is empty.
        stepper.Step();
        Assert.Empty(facility.Scheduled);
        Assert.Equal(1, facility.Log.Count(l => l == "cancel all"));

        stepper.Step(3);
        // More frames with the switch still off log no second cancel: the component reacts to the
        // change, not to the state.
        Assert.Equal(1, facility.Log.Count(l => l == "cancel all"));
    }

    [Fact]
    public void The_configurations_come_from_the_server_once_loading_is_complete()
    {
        var (_, functions) = EngagementState.Reset();
        LocalNotification.Facility = new RecordingFacility();
        functions.Answer(LocalNotificationSetup.DefaultNotificationsLambda, null, """{"notifications":[{"guid":"a","content":{"title":"Hi"},"scheduling":{"fireTimeDelay":60}}],"InitTime":1}""");
        var stepper = new FrameStepper();
        var node = new Node("Services");
        node.AddComponent(new LocalNotificationSetup());
        stepper.Host.AddRoot(node);
        stepper.Step(2);
        // Frames alone do not start the fetch while loading is unfinished.
        Assert.Equal(0, functions.CallsTo(LocalNotificationSetup.DefaultNotificationsLambda));

        HalvoCommon.LoadingComplete = true;
        // No frame is stepped in between: setting LoadingComplete triggers the fetch, and the fake
        // function answers at once.
        Assert.True(LocalNotificationSetup.Initialized);
        Assert.Equal("a", LocalNotification.DebugConfigs.Single().guid);
    }
}
