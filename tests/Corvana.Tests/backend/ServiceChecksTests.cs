/*
 * Tests two start-up components without a server: InitChecks, which asks a function whether the
 * app may go on, and CurrentTime, which fetches the time and then keeps it running. Add puts a
 * component on a node of its own, and stepping the harness brings it to life. RecordingTransport
 * holds a callback until the test invokes it, while FakeHttpTransport answers by itself with a
 * fixed result. This lets the tests look at the state before, between and after the answers.
 */
using Corvana.Engine.Core;
using Corvana.Platform;
using Corvana.Tests.Dispatch;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

[Collection(GlobalState.Name)]
public sealed class ServiceChecksTests
{
    /// <summary>
    /// The component comes back before it has run; the caller has to step the harness first.
    /// </summary>
    private static T Add<T>(NetHarness net, T component) where T : Component
    {
        var node = new Node(typeof(T).Name);
        node.AddComponent(component);
        net.Host.AddRoot(node);
        return component;
    }

    [Fact]
    public void The_start_up_check_completes_on_an_error_answer_and_when_no_transport_could_answer()
    {
        var net = new NetHarness();
        var unregistered = Add(net, new InitChecks { InitializationTime = InitializationTime.ManualInitialization });
        net.Stepper.Step();
        // No transport is registered, so no callback can ever come. The check has to finish at
        // once, or start-up would wait forever.
        unregistered.InitializeController();
        Assert.Equal(ControllerStatus.Initialized, unregistered.Status);

        var aws = new RecordingTransport(ServerRequestType.AWS);
        HalvoCommon.SetServerInterface(aws);
        var check = Add(net, new InitChecks { InitializationTime = InitializationTime.ManualInitialization });
        net.Stepper.Step();
        check.InitializeController();
        Assert.Equal("Call<InitChecksResponse>(payload) Framework-InitCheck q=none", Assert.Single(aws.Calls));
        // The recorder does not answer by itself, so the check stays in this state until the
        // callback is invoked by hand below.
        Assert.Equal(ControllerStatus.Initializing, check.Status);
        ((Action<string?, InitChecksResponse?>)aws.Callbacks[0])("Lambda unreachable: timed out", null);
        Assert.Equal(ControllerStatus.Initialized, check.Status);
        // The check is finished but not passed: an error lets start-up go on without setting this
        // flag.
        Assert.False(HalvoAWS.UserInitChecksComplete);
    }

    [Fact]
    public void The_server_clock_advances_with_real_time_and_not_with_the_device_calendar()
    {
        var net = new NetHarness();
        // The number is in milliseconds since 1970 and equals 2026-01-01 00:00:00 UTC, the start
        // value below.
        var fake = new FakeHttpTransport().Always(200, "{\"time\":1767225600000}");
        CurrentTime.Transport = fake;
        CurrentTime.TimeApiBaseAddress = "https://time.test/";
        var completions = 0;
        CurrentTime.OnGetTimeComplete = () => completions++;
        var clock = Add(net, new CurrentTime());
        net.RunUntil(() => CurrentTime.IsDone);

        // The base address ends in a slash, and the path must not get a second one.
        Assert.Equal("https://time.test/live/time", Assert.Single(fake.Requests).Address.AbsoluteUri);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(start, clock.time);
        // The calendar jumps back three days, but only the 90 seconds of frames may count. The
        // tolerance of 50 ms covers the length of the frame steps.
        net.WallClock.Advance(TimeSpan.FromDays(-3));
        net.Stepper.RunFor(90f);
        Assert.Equal(start.AddSeconds(90), clock.GetCurrentTime(), TimeSpan.FromMilliseconds(50));
        Assert.Equal(1, completions);
        Assert.Same(clock, CurrentTime.Instance);
    }

    /// <summary>
    /// The three cases are no connection, an HTTP error, and a good status whose time is not a
    /// number. All of them count as failed tries.
    /// </summary>
    [Theory]
    [InlineData(0, "refused")]
    [InlineData(500, "{\"message\":\"down\"}")]
    [InlineData(200, "{\"time\":\"soon\"}")]
    public void A_failing_time_fetch_is_tried_four_times_in_all(int status, string body)
    {
        var net = new NetHarness();
        var fake = new FakeHttpTransport();
        if (status == 0)
            fake.AlwaysFail(body);
        else
            fake.Always(status, body);
        CurrentTime.Transport = fake;
        CurrentTime.TimeApiBaseAddress = "https://time.test";
        var clock = Add(net, new CurrentTime());
        net.RunUntil(() => fake.Requests.Count == 4 && clock.tries == CurrentTime.MaxRetries);
        // Runs on after the fourth request, so that a fifth one would show in the count below.
        net.Settle();

        Assert.Equal(4, fake.Requests.Count);
        Assert.False(CurrentTime.IsDone);
        Assert.Equal(DateTime.MinValue, clock.time);
        Assert.Equal(4, net.Log.Lines.Count(l => l.Text.StartsWith("time gettext error ", StringComparison.Ordinal)));

        // another fetch can be started later
        clock.getTimeFromServer(true);
        net.RunUntil(() => fake.Requests.Count == 5);
        net.Settle();
    }
}
