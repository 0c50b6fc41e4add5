/*
 * Tests AWS event recording with a RecordingTransport in place of the network, so the calls and
 * payloads can be read back. Create builds a harness, sets the preference store and the transport,
 * and applies a config whose qualifier is "live". The tests then set GameSettings and run
 * HalvoAWS.Init, in either order, and record events. With batching on, open events live both in
 * memory and as JSON under BatchedEventsKey, and the tests compare that store with what was sent.
 * Store, config and settings are static, which is why the class belongs to the GlobalState
 * collection.
 */
using Corvana.Platform;
using Corvana.Tests.Dispatch;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

[Collection(GlobalState.Name)]
public sealed class HalvoAWSTests
{
    /// <summary>
    /// Save only counts and does not call the base, so a test can see that a save was asked for
    /// while the values stay readable in memory.
    /// </summary>
    private sealed class CountingStore : MemoryPreferenceStore
    {
        public int Saves { get; private set; }

        public override void Save() => Saves++;
    }

    /// <summary>
    /// Quiz_Finished is the listed event that flushes the batch at once; the others wait for the
    /// interval of 30 seconds.
    /// </summary>
    private const string Batching = "{\"awsEventSettings\":{\"batchEvents\":true,\"sendInterval\":30,\"immediateSendEvents\":[\"Quiz_Finished\"]}}";

    /// <summary>
    /// Passing the store of an earlier call plays a restart in which only the preferences survive.
    /// The transport is registered before the config is set, because setting the config hands its
    /// qualifier to the registered transport; that is where "q=live" in the recorded calls comes
    /// from.
    /// </summary>
    private static (NetHarness Net, RecordingTransport Aws, CountingStore Store) Create(CountingStore? store = null)
    {
        var net = new NetHarness();
        store ??= new CountingStore();
        Halvo.Prefs.Store = store;
        var aws = new RecordingTransport(ServerRequestType.AWS);
        HalvoCommon.SetServerInterface(aws);
        HalvoCommon.GameConfig = "{\"isLive\":true,\"awsQualifier\":\"live\"}";
        return (net, aws, store);
    }

    /// <summary>
    /// A missing key reads as "[]", so a cleared batch gives an empty list and not null.
    /// </summary>
    private static List<EventData> Stored() =>
        Json.Deserialize<List<EventData>>(Halvo.Prefs.GetString(HalvoAWS.BatchedEventsKey, "[]"))!;

    private static EventData Event(string description) => new() { location = "Quiz", eventDescription = description };

    [Fact]
    public void Batched_events_are_mirrored_in_the_store_and_a_listed_event_sends_the_whole_batch()
    {
        var (_, aws, store) = Create();
        HalvoCommon.GameSettings = Batching;
        HalvoAWS.Init("main");

        HalvoEvents.RecordEvent(Event("Question_Answered"));
        Assert.Equal(["Question_Answered"], Stored().Select(e => e.eventDescription));
        HalvoEvents.RecordEvent(Event("Question_Correct"));
        Assert.Equal(2, Stored().Count);
        Assert.Empty(aws.Calls);

        // The earlier events may have saved too, so only the growth from here shows that sending
        // the batch saved the store.
        var saves = store.Saves;
        HalvoEvents.RecordEvent(Event("Quiz_Finished"));
        Assert.Equal("Call(untyped) Framework-RecordEventBatch q=live", Assert.Single(aws.Calls));
        var batch = Assert.IsType<EventDataBatch>(aws.Payloads[0]);
        // The listed event joins the batch before it is sent: three events leave in one call, in
        // the order they were recorded, and then both copies of the batch are cleared.
        Assert.Equal(["Question_Answered", "Question_Correct", "Quiz_Finished"], batch.events.Select(e => e.eventDescription));
        Assert.False(Halvo.Prefs.HasKey(HalvoAWS.BatchedEventsKey));
        Assert.Empty(HalvoAWS.BatchedEvents);
        Assert.True(store.Saves > saves);
    }

    [Fact]
    public void A_batch_left_by_a_killed_run_goes_out_first_in_the_next_run()
    {
        var (_, _, store) = Create();
        HalvoCommon.GameSettings = Batching;
        HalvoAWS.Init("main");
        HalvoEvents.RecordEvent(Event("A"));
        HalvoEvents.RecordEvent(Event("B"));
        // the process dies here: only the store survives

        var (_, aws, _) = Create(store);
        // Here Init runs before the settings arrive, the reverse of the first run; the stored
        // batch has to go out in this order as well.
        HalvoAWS.Init("main");
        HalvoCommon.GameSettings = Batching;
        // Single also requires that there is just one capture sink, so one left over from the
        // first harness would fail the test.
        Assert.Contains(Halvo.Debug.Sinks.OfType<CaptureLogSink>().Single().Lines, l => l.Text == "H:AWS-Sending Cached Events");
        var cached = Assert.IsType<EventDataBatch>(Assert.Single(aws.Payloads));
        Assert.Equal(["A", "B"], cached.events.Select(e => e.eventDescription));
        Assert.False(Halvo.Prefs.HasKey(HalvoAWS.BatchedEventsKey));

        HalvoEvents.RecordEvent(Event("C"));
        HalvoAWS.SendBatchedEvents();
        // The new batch holds C alone. If A and B had stayed in memory after the cached send, they
        // would turn up here a second time.
        Assert.Equal(["C"], Assert.IsType<EventDataBatch>(aws.Payloads[1]).events.Select(e => e.eventDescription));
    }

    [Fact]
    public void Without_batching_every_event_is_its_own_call_with_the_bare_event_and_settings_can_switch_it()
    {
        var (_, aws, _) = Create();
        HalvoAWS.Init("main");
        // no settings yet: one by one
        HalvoEvents.RecordEvent(Event("Early"));
        Assert.IsType<EventData>(Assert.Single(aws.Payloads));

        HalvoCommon.GameSettings = Batching;
        HalvoEvents.RecordEvent(Event("Batched"));
        // Still one payload: the event waits in the open batch.
        Assert.Single(aws.Payloads);

        // a later text without event settings switches back, and the periodic send stops
        HalvoCommon.GameSettings = "{\"awsEventSettings\":{\"batchEvents\":false,\"sendInterval\":30}}";
        HalvoEvents.RecordEvent(Event("Alone"));
        // The index from the end leaves open whether the waiting "Batched" event was sent before
        // "Alone".
        Assert.Equal("Alone", Assert.IsType<EventData>(aws.Payloads[^1]).eventDescription);
        HalvoCommon.GameSettings = "{}";
        // A text without awsEventSettings clears the earlier settings instead of keeping them, and
        // PeriodicSend must cope with the null.
        Assert.Null(HalvoAWS.EventSettings);
        var calls = aws.Calls.Count;
        HalvoAWS.PeriodicSend();
        Assert.Equal(calls, aws.Calls.Count);
    }

    [Fact]
    public void A_later_settings_text_does_not_send_the_open_batch_a_second_time()
    {
        var (_, aws, _) = Create();
        HalvoAWS.Init("main");
        HalvoCommon.GameSettings = Batching;
        HalvoEvents.RecordEvent(Event("A"));
        // Setting the same text runs the settings receivers again. The stored batch now belongs to
        // this run, so it must be neither sent as a leftover nor added twice.
        HalvoCommon.GameSettings = Batching;
        Assert.Empty(aws.Calls);
        Assert.Single(Stored());

        HalvoAWS.SendBatchedEvents();
        Assert.Equal(["A"], Assert.IsType<EventDataBatch>(Assert.Single(aws.Payloads)).events.Select(e => e.eventDescription));
    }

    [Fact]
    public void The_periodic_send_waits_the_interval_from_the_last_send()
    {
        var (net, aws, _) = Create();
        HalvoCommon.GameSettings = Batching;
        HalvoAWS.Init("main");
        HalvoEvents.RecordEvent(Event("A"));

        // the first tick after the settings sends at once
        HalvoAWS.PeriodicSend();
        Assert.Single(aws.Calls);

        HalvoEvents.RecordEvent(Event("B"));
        net.WallClock.Advance(TimeSpan.FromSeconds(29.5));
        HalvoAWS.PeriodicSend();
        Assert.Single(aws.Calls);
        // 29.5 + 0.5 makes exactly 30 seconds since the last send, so the limit itself already
        // counts as due.
        net.WallClock.Advance(TimeSpan.FromSeconds(0.5));
        HalvoAWS.PeriodicSend();
        Assert.Equal(2, aws.Calls.Count);
    }

    [Fact]
    public void An_interval_of_zero_sends_on_every_tick_and_logs_when_there_is_nothing()
    {
        var (net, aws, _) = Create();
        HalvoCommon.GameSettings = "{\"awsEventSettings\":{\"batchEvents\":true,\"sendInterval\":0}}";
        HalvoAWS.Init("main");
        HalvoAWS.PeriodicSend();
        // The clock has not moved, yet with interval 0 the second tick is due too. An empty batch
        // makes no call and leaves one log line per tick.
        HalvoAWS.PeriodicSend();
        Assert.Empty(aws.Calls);
        Assert.Equal(2, net.Log.Lines.Count(l => l.Text == "H:AWS-No Events recorded"));
    }

    [Fact]
    public void A_damaged_stored_batch_is_dropped_and_does_not_block_later_batches()
    {
        var (_, aws, _) = Create();
        // The JSON breaks off inside the first object, so it cannot be parsed. The key must go, or
        // the same text would be met again in later runs.
        Halvo.Prefs.SetString(HalvoAWS.BatchedEventsKey, "[{\"UID\":");
        HalvoCommon.GameSettings = Batching;
        HalvoAWS.Init("main");
        Assert.Empty(aws.Calls);
        Assert.False(Halvo.Prefs.HasKey(HalvoAWS.BatchedEventsKey));
        HalvoEvents.RecordEvent(Event("Quiz_Finished"));
        Assert.Single(aws.Calls);
    }

    [Fact]
    public void Loading_complete_records_lobby_ready_and_ends_the_first_launch()
    {
        var (_, aws, _) = Create();
        HalvoAWS.Init("main");
        Assert.True(HalvoCommonPrefs.FirstLaunch);
        // Setting the flag is enough, as Init has already hooked up the handler. No settings are
        // present, so the event travels alone and not in a batch.
        HalvoCommon.LoadingComplete = true;
        Assert.False(HalvoCommonPrefs.FirstLaunch);
        var lobby = Assert.IsType<EventData>(Assert.Single(aws.Payloads));
        Assert.Equal(("Lobby", "Lobby_Ready"), (lobby.location, lobby.eventDescription));
    }

    [Fact]
    public void The_controller_saves_the_store_when_the_app_pauses_and_takes_over_the_overridden_names()
    {
        var net = new NetHarness();
        var store = new CountingStore();
        Halvo.Prefs.Store = store;
        var node = new Corvana.Engine.Core.Node("AWS");
        var controller = node.AddComponent(new HalvoAWSController
        {
            _regions = [new AWSConnection { Key = "main", PoolId = FakeAws.PoolId }],
            _defaultRegion = "main",
            _overrideInitLambda = "Custom-InitCheck",
            _recordEventLambda = "Custom-Events",
            InitializationTime = InitializationTime.ManualInitialization,
        });
        net.Host.AddRoot(node);
        net.Stepper.Step();
        // With ManualInitialization the test starts the controller itself, after a step has run
        // the new node.
        controller.InitializeController();
        Assert.Equal(ControllerStatus.Initialized, controller.Status);
        Assert.Equal("Custom-Events", HalvoAWS.RecordEventLambda);
        // A fresh InitChecks picks up the name, so the override has reached shared state and not
        // just the controller.
        Assert.Equal("Custom-InitCheck", new InitChecks().FunctionName);
        Assert.Equal("main", HalvoAWS.DefaultRegionKey);

        var saves = store.Saves;
        net.Host.SetPaused(true);
        Assert.Equal(saves + 1, store.Saves);
    }
}
