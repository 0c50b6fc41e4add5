/*
 * Tests the desktop notification facility with a hand-driven clock, a fake poster and a fake
 * command runner. Send stores entries in a schedule file, Update posts those that are due, and a
 * click reported by the poster leads back to the entry's intent data. The file outlives a
 * facility, so several tests open a second one over the same folder to act as the next run of the
 * game. At quit, entries still to come are handed to systemd timers if these are available.
 */
using System.Diagnostics;
using Corvana.Engine.Timing;
using Corvana.Platform.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

[Collection(GlobalState.Name)]
public sealed class DesktopNotificationFacilityTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own folder and no schedule
    /// leaks into another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corvana-notify-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Time starts at 09:00 UTC and moves when a test advances it; the expected timer text below is
    /// worked out from this start.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2027, 3, 1, 9, 0, 0, DateTimeKind.Utc));

    public void Dispose()
    {
        // The folder may not exist if nothing was written.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private sealed class FakePoster : INotificationPoster
    {
        public List<DesktopNotice> Posted { get; } = [];
        public List<uint> ClosedIds { get; } = [];

        public event Action<uint, string>? ActionInvoked;

        public void Invoke(uint id, string key) => ActionInvoked?.Invoke(id, key);

        /// <summary>
        /// The id is the number of notices so far, so the first one gets 1, whatever id it has in
        /// the schedule. The lock keeps adding and counting together when posts run on other
        /// threads.
        /// </summary>
        public Task<uint> PostAsync(DesktopNotice notice, uint replaces = 0)
        {
            lock (Posted)
            {
                Posted.Add(notice);
                return Task.FromResult((uint)Posted.Count);
            }
        }

        public Task CloseAsync(uint id)
        {
            ClosedIds.Add(id);
            return Task.CompletedTask;
        }

        public void Dispose() { }
    }

    /// <summary>
    /// Records each command and answers all of them with the same exit code, so 1 stands for a
    /// machine where systemctl fails.
    /// </summary>
    private sealed class FakeRunner(int exitCode) : ICommandRunner
    {
        public List<ProcessStartInfo> Commands { get; } = [];

        public (int ExitCode, string Output) Run(ProcessStartInfo command)
        {
            Commands.Add(command);
            return (exitCode, "");
        }
    }

    /// <summary>
    /// The poster is passed as a finished task, so the facility has no connection to wait for.
    /// Facilities opened in one test share the folder and with it the schedule.
    /// </summary>
    private DesktopNotificationFacility Open(FakePoster poster, SystemdUserTimers? timers = null) =>
        new(_folder, _clock, Task.FromResult<INotificationPoster?>(poster), timers, null);

    /// <summary>
    /// The time must have Kind Utc: DateTimeOffset then takes a zero offset, whereas an unspecified
    /// kind would be read as local time.
    /// </summary>
    private static PlatformNotification At(DateTime utc, string title = "Hi", string? intent = null) =>
        new() { Title = title, Text = "Body", LargeIcon = "spin", FireTime = new DateTimeOffset(utc), IntentData = intent };

    [Fact]
    public void Due_entries_are_posted_on_the_clock_and_the_file_answers_is_it_scheduled()
    {
        GlobalState.Reset();
        var poster = new FakePoster();
        var facility = Open(poster);
        facility.Send(At(_clock.UtcNow.AddMinutes(5), "first", "{\"guid\":\"m1\"}"), "default", 1);
        var chosen = facility.Send(At(_clock.UtcNow.AddMinutes(10), "second"), "default");
        // Sending under id 1 again replaces the first entry, which moves the fire time from minute
        // 5 to minute 6.
        facility.Send(At(_clock.UtcNow.AddMinutes(6), "replaced"), "default", 1);

        // a second facility over the same folder sees the same schedule
        var again = Open(new FakePoster());
        Assert.True(again.IsScheduled(1) && again.IsScheduled(chosen));
        // Ids picked by the facility start at FirstChosenId, which keeps them apart from the small
        // explicit ids used here.
        Assert.True(chosen >= DesktopNotificationFacility.FirstChosenId);

        // At exactly minute 6 the entry counts as due; the one set for minute 10 stays.
        _clock.Advance(TimeSpan.FromMinutes(6));
        facility.Update();
        Assert.Equal(["replaced"], poster.Posted.Select(p => p.Title));
        Assert.False(facility.IsScheduled(1));
        Assert.True(facility.IsScheduled(chosen));

        facility.CancelScheduled(chosen);
        _clock.Advance(TimeSpan.FromHours(1));
        facility.Update();
        // An hour later minute 10 is long past, so a count of one proves that the cancelled entry
        // was not posted.
        Assert.Single(poster.Posted);
    }

    [Fact]
    public void A_click_hands_on_the_intent_data_and_unknown_ids_are_ignored()
    {
        GlobalState.Reset();
        var poster = new FakePoster();
        var facility = Open(poster);
        var clicked = new List<string?>();
        facility.Clicked += clicked.Add;
        facility.Send(At(_clock.UtcNow.AddSeconds(1), intent: "{\"guid\":\"m1\"}"), "default", 3);
        _clock.Advance(TimeSpan.FromSeconds(2));
        facility.Update();
        // The facility has to know the poster's id before a click can be matched to its entry;
        // invoking earlier could look like an unknown id.
        SpinUntil(() => facility.Posted == 1);

        // The click carries the poster's id 1, not the schedule's id 3, so the facility has to map
        // one to the other. Id 99 belongs to no notice and raises nothing.
        poster.Invoke(1, "default");
        poster.Invoke(99, "default");
        Assert.Equal(["{\"guid\":\"m1\"}"], clicked);
        facility.CancelAllDisplayed();
        Assert.Equal([1u], poster.ClosedIds);
    }

    [Fact]
    public void At_start_missed_ones_are_dropped_and_timers_stopped_and_at_quit_each_one_to_come_gets_a_timer()
    {
        GlobalState.Reset();
        var first = Open(new FakePoster());
        first.Send(At(_clock.UtcNow.AddMinutes(1), "missed"), "default", 1);
        first.Send(At(_clock.UtcNow.AddHours(3), "later"), "default", 2);
        // The first facility is not updated again, as if the game were closed. After 30 minutes
        // the entry for minute 1 has been missed, while the one three hours out is still to come.
        _clock.Advance(TimeSpan.FromMinutes(30));

        var runner = new FakeRunner(0);
        var timers = new SystemdUserTimers(runner, "/opt/corvana/Corvana.Desktop", [], _folder);
        var facility = Open(new FakePoster(), timers);
        Assert.False(facility.IsScheduled(1));
        Assert.True(facility.IsScheduled(2));
        Assert.Contains(runner.Commands, c => c.FileName == "systemctl" && c.ArgumentList.Contains("stop"));

        // Drops the commands issued at start, so what follows counts those from quitting.
        runner.Commands.Clear();
        facility.OnQuit();
        var create = runner.Commands.Where(c => c.FileName == "systemd-run").ToList();
        Assert.Single(create);
        // The timer takes the entry's own fire time, 09:00 plus three hours, regardless of the 30
        // minutes that have passed.
        Assert.Contains("--on-calendar=2027-03-01 12:00:00 UTC", create[0].ArgumentList);
    }

    [Fact]
    public void Without_a_user_systemd_nothing_is_handed_over_at_quit()
    {
        GlobalState.Reset();
        var runner = new FakeRunner(1);
        var facility = Open(new FakePoster(), new SystemdUserTimers(runner, "/opt/corvana/Corvana.Desktop", [], _folder));
        // This entry lies in the future and would get a timer if the commands succeeded, so the
        // failing exit code is what prevents it.
        facility.Send(At(_clock.UtcNow.AddHours(1)), "default", 5);
        facility.OnQuit();
        Assert.DoesNotContain(runner.Commands, c => c.FileName == "systemd-run");
    }

    [Fact]
    public void A_damaged_schedule_is_kept_aside_and_the_schedule_starts_empty()
    {
        var log = GlobalState.Reset();
        // The bad file has to be there before the facility opens, so the test creates the folder
        // itself.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, NotificationScheduleFile.FileName), "{not json");
        var facility = Open(new FakePoster());
        Assert.Empty(facility.Scheduled);
        Assert.True(File.Exists(Path.Combine(_folder, NotificationScheduleFile.FileName + ".damaged")));
        Assert.Contains(log.Lines, l => l.Text.Contains("could not be read", StringComparison.Ordinal));
    }

    private static void SpinUntil(Func<bool> condition)
    {
        // the posts finish on the thread pool; the fake answers at once, so this is a short wait for the continuation
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Yield();
        // Checks once more after the loop, so running out of the five seconds fails the test.
        Assert.True(condition());
    }
}
