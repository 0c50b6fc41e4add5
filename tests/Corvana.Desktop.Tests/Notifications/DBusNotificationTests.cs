/*
 * Runs the notification code against a private bus, with TestNotificationServer playing the
 * desktop's service. The tests go from the poster alone, through the facility that schedules and
 * posts while the game runs, to the notify mode that posts one scheduled entry by itself. Replies
 * and clicks arrive on other threads, so the tests either await FirstNotice or poll with Until,
 * draining the main-thread queue where the facility needs it. The schedule and the launch intent
 * pass through files in a temporary data folder.
 */
using Corvana.Desktop.Cli;
using Corvana.Engine.Resources;
using Corvana.Engine.Threading;
using Corvana.Engine.Timing;
using Corvana.Platform.Notifications;

namespace Corvana.Desktop.Tests.Notifications;

/// <summary>The notification facility against a real session bus of the test's own, with a notification service of the test's own.</summary>
public sealed class DBusNotificationTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Null only where no daemon is found, and there DBusFact skips the tests, so Bus is not read.
    /// </summary>
    private readonly PrivateSessionBus? _bus = PrivateSessionBus.DaemonPath is null ? null : new PrivateSessionBus();
    /// <summary>
    /// xUnit builds a new instance for each test, so no schedule or intent file carries over from
    /// one to the next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("corvana-notify-data-").FullName;

    private PrivateSessionBus Bus => _bus!;

    private static IconNames Icons => new(AssetPaths.Pictures);

    public void Dispose()
    {
        _bus?.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    [DBusFact]
    public async Task Posts_reach_the_service_with_escaped_server_text_and_only_shipped_icons()
    {
        // The service must own its name on the bus before anything is posted; the last test shows
        // what happens without it.
        using var server = await TestNotificationServer.StartAsync(Bus.Address);
        using var poster = (await DBusNotificationPoster.ConnectAsync(Bus.Address, Icons))!;

        var id = await poster.PostAsync(new DesktopNotice("Win <b>big</b>", "Tom & Jerry <a href=\"x\">click</a>", "spin"));
        var other = await poster.PostAsync(new DesktopNotice("T", "B", "../../etc/passwd"));
        var missing = await poster.PostAsync(new DesktopNotice("T", "B", "not-a-shipped-picture"));

        // The service records a notice before it replies, so once PostAsync has returned its id
        // the entry is in the list.
        var first = server.Notices[0];
        Assert.Equal(id, first.Id);
        Assert.Equal("Corvana", first.App);
        Assert.Equal("Win <b>big</b>", first.Summary);
        // The body is escaped because this service offers body-markup; the summary above arrives
        // with its tags untouched.
        Assert.Equal("Tom &amp; Jerry &lt;a href=&quot;x&quot;&gt;click&lt;/a&gt;", first.Body);
        Assert.Equal(Path.Combine(Path.GetFullPath(AssetPaths.Pictures), "spin.png"), first.Icon);
        Assert.Equal(["default", "Open"], first.Actions);
        Assert.Equal(-1, first.Timeout);
        Assert.Equal((byte)1, first.Hints["urgency"].GetByte());
        Assert.Equal("corvana", first.Hints["desktop-entry"].GetString());
        // A name that climbs out of the pictures folder and a name with no picture both still
        // post, only with an empty icon.
        Assert.Equal("", server.Notices.Single(n => n.Id == other).Icon);
        Assert.Equal("", server.Notices.Single(n => n.Id == missing).Icon);

        await poster.CloseAsync(id);
        Assert.Equal([id], server.Closed);
    }

    [DBusFact]
    public async Task Without_body_markup_the_text_goes_as_it_is()
    {
        // Naming capabilities replaces the default set, so this service does not offer body-markup
        // and escaping would show up as literal entities.
        using var server = await TestNotificationServer.StartAsync(Bus.Address, "actions", "body");
        using var poster = (await DBusNotificationPoster.ConnectAsync(Bus.Address, Icons))!;
        await poster.PostAsync(new DesktopNotice("T", "5 < 6 & 7 > 3", null));
        Assert.Equal("5 < 6 & 7 > 3", server.Notices.Single().Body);
    }

    [DBusFact]
    public async Task A_due_notification_is_posted_while_the_game_runs_and_a_click_comes_home_to_the_main_thread_with_its_intent()
    {
        using var server = await TestNotificationServer.StartAsync(Bus.Address);
        var clock = new ManualWallClock(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        var main = new MainThreadQueue();
        // Task<T> is not covariant, so the continuation is what turns the poster's task into one
        // of the interface type the facility takes.
        var poster = DBusNotificationPoster.ConnectAsync(Bus.Address, Icons).ContinueWith(t => (INotificationPoster?)t.Result, TaskScheduler.Default);
        var facility = new DesktopNotificationFacility(_data, clock, poster, null, main);
        string? clicked = null;
        // Set only while the queue is being drained, so the Clicked handler can record whether it
        // was called from inside a drain.
        var draining = false;
        var clickedInDrain = false;
        facility.Clicked += intent =>
        {
            clicked = intent;
            clickedInDrain = draining;
        };
        void Drain()
        {
            draining = true;
            main.Drain();
            draining = false;
        }

        // Due at 09:05. The first Update runs at 09:00 and posts nothing; the second runs at
        // exactly 09:05 and posts, so the due moment itself counts.
        facility.Send(new PlatformNotification { Title = "Your spins have refreshed!", Text = "Tap here to play", FireTime = new DateTimeOffset(clock.UtcNow.AddMinutes(5)), IntentData = "{\"guid\":\"msg-welcome-gift\"}" }, "channel_id", 1);
        facility.Update();
        Assert.Empty(server.Notices);

        clock.Advance(TimeSpan.FromMinutes(5));
        facility.Update();
        var notice = await server.FirstNotice.Task.WaitAsync(Wait);
        Assert.Equal("Your spins have refreshed!", notice.Summary);
        Assert.False(facility.IsScheduled(1));

        // The service sees the notice before the facility has dealt with the reply, so the test
        // waits for Posted before clicking; an earlier click could name an id the facility does
        // not know yet.
        await Until(() => { Drain(); return facility.Posted == 1; });
        // An id the facility never posted is clicked first, so a handler that stumbled over it
        // would miss the real click that follows.
        server.Click(notice.Id + 100);
        server.Click(notice.Id);
        await Until(() => { Drain(); return clicked is not null; });
        Assert.Equal("{\"guid\":\"msg-welcome-gift\"}", clicked);
        // the bus's thread only queues it: the game hears of it when its frame drains the queue
        Assert.True(clickedInDrain);

        facility.CancelAllDisplayed();
        // CancelAllDisplayed returns nothing to await, so the service's own record is polled.
        await Until(() => server.Closed.Contains(notice.Id));
        facility.Dispose();
    }

    [DBusFact]
    public async Task The_notify_mode_posts_the_one_notification_takes_it_off_the_schedule_and_a_click_opens_the_game()
    {
        using var server = await TestNotificationServer.StartAsync(Bus.Address);
        // The second entry is there to show that only the posted one leaves the schedule.
        NotificationScheduleFile.In(_data).Save([
            new ScheduledNotice { Id = 1, Title = "Your spins have refreshed!", Body = "Tap here to play", Icon = "spin", FireAtUnixMs = 1, Intent = "{\"guid\":\"msg-x\"}" },
            new ScheduledNotice { Id = 2, Title = "Other", Body = "", FireAtUnixMs = 2 },
        ]);
        string? opened = null;
        var output = new StringWriter();
        // Not awaited yet: the run stays open for up to the given wait, and the click below is
        // what ends it.
        var run = NotifyMode.RunAsync(1, _data, output, Bus.Address, Wait, folder => opened = folder);
        var notice = await server.FirstNotice.Task.WaitAsync(Wait);
        server.Click(notice.Id);
        Assert.Equal(0, await run.WaitAsync(Wait));

        Assert.Equal(Path.GetFullPath(_data), opened);
        Assert.Equal("{\"guid\":\"msg-x\"}", LaunchIntentFile.Take(_data));
        // Taking the intent also removes it, so a later start of the game would not act on the
        // same click twice.
        Assert.Null(LaunchIntentFile.Take(_data));
        Assert.Equal([2], NotificationScheduleFile.In(_data).Load().Select(n => n.Id));

        // a timer that fires after the game delivered or cancelled it posts nothing
        Assert.Equal(0, await NotifyMode.RunAsync(1, _data, output, Bus.Address, TimeSpan.Zero, _ => { }));
        Assert.Single(server.Notices);
        Assert.Contains("no longer scheduled", output.ToString());
    }

    [DBusFact]
    public async Task With_no_notification_service_on_the_bus_a_post_fails_without_breaking_the_game()
    {
        var clock = new ManualWallClock(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));
        var poster = DBusNotificationPoster.ConnectAsync(Bus.Address, Icons).ContinueWith(t => (INotificationPoster?)t.Result, TaskScheduler.Default);
        var facility = new DesktopNotificationFacility(_data, clock, poster, null, null);
        facility.Send(new PlatformNotification { Title = "T", FireTime = new DateTimeOffset(clock.UtcNow) }, "default", 4);
        facility.Update();
        // A failed post raises nothing the test could wait for, so it gets a short time to fail.
        // The entry is off the schedule even so: a failed post is not kept for another try.
        await Task.Delay(200);
        Assert.Equal(0, facility.Posted);
        Assert.False(facility.IsScheduled(4));
        Assert.Equal(1, await NotifyModeWithoutService());
    }

    /// <summary>
    /// The entry has to be saved first: for an id that is not scheduled the notify mode returns 0,
    /// and the expected 1 for a failed post would not be seen.
    /// </summary>
    private async Task<int> NotifyModeWithoutService()
    {
        NotificationScheduleFile.In(_data).Save([new ScheduledNotice { Id = 9, Title = "T" }]);
        return await NotifyMode.RunAsync(9, _data, TextWriter.Null, Bus.Address, TimeSpan.Zero, _ => { });
    }

    /// <summary>
    /// Checks the condition at once and then about every 10 ms until the deadline. Conditions may
    /// do work, such as draining the queue, so they have to bear being run many times.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var deadline = Task.Delay(Wait);
        while (!condition())
        {
            if (deadline.IsCompleted)
                Assert.Fail("timed out waiting on the bus");
            await Task.Delay(10);
        }
    }
}
