/*
 * Covers the recording of analytics events: the fields an event carries, the tracking of
 * locations, transitions, listeners and device info. The code under test is static, so each test
 * starts from a reset state, and the constructor then sets the game name and version and
 * subscribes a list. Tests record events and read them back from that list, while a captured log
 * shows warnings and listener errors. Several tests depend on the order of calls, since each
 * recorded event can move the last and previous locations that later calls use.
 */
using Halvo;

namespace Corvana.Tests.Events;

[Collection(GlobalState.Name)]
public class HalvoEventsTests
{
    /// <summary>
    /// Field initializers run before the constructor body, so the reset cannot wipe the names and
    /// the subscription made there.
    /// </summary>
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly List<EventData> _events = [];

    public HalvoEventsTests()
    {
        HalvoCommon.GameName = "Brisko";
        HalvoCommon.AppVersion = "2.3.4";
        HalvoEvents.Subscribe(_events.Add);
    }

    [Fact]
    public void An_event_carries_account_device_and_defaults()
    {
        // Country and DBID come from these stored preferences, written before the user info is
        // initialized; nothing else in the test supplies "GB" or "db-7".
        Halvo.Prefs.SetString("Country", "GB");
        Halvo.Prefs.SetString("DBID", "db-7");
        HalvoEvents.InitUserInfo();

        HalvoEvents.RecordEvent("Lobby", "Spin_Pressed");

        var e = Assert.Single(_events);
        Assert.Equal(("device-1", "db-7", "GB", "Brisko", "2.3.4", "0"), (e.UID, e.DBID, e.country, e.gameName, e.version, e.sessionID));
        Assert.Equal(("", "TestModel", "TestOS 1"), (e.IDFA, e.deviceModel, e.os));
        Assert.Equal(("Lobby", "Spin_Pressed", 0f, 0f), (e.location, e.eventDescription, e.numberInfo, e.numberInfo2));
        Assert.Null(e.eventDescription2);
        Assert.True(_log.Has(LogChannel.Plain, "H:Event - Spin_Pressed"));
    }

    [Fact]
    public void An_event_without_info_warns_straight_on_the_warning_channel_and_is_still_sent()
    {
        // InitUserInfo is not called in this test, which is what brings up both warnings and
        // leaves UID and country empty.
        Debug.Platform = PlatformId.Android;

        HalvoEvents.RecordEvent("Lobby", "x", 1.5f, "d2", 2.5f, "d3");

        var e = Assert.Single(_events);
        Assert.Equal(("", "", "", 1.5f, 2.5f, "d2", "d3"), (e.UID, e.IDFA, e.country, e.numberInfo, e.numberInfo2, e.eventDescription2, e.eventDescription3));
        // The whole log is compared, so the order of the warnings counts, and the plain "H:Event"
        // line that the previous test expects must be absent on this platform.
        Assert.Equal(
        [
            (LogChannel.Warning, "Sending event without Device Info, make sure to Call HalvoEvents.Set()"),
            (LogChannel.Warning, "Sending event without Account Info, make sure to Call HalvoEvents.Set()"),
        ], _log.Lines);
    }

    [Fact]
    public void A_uid_override_applies_to_that_event_only()
    {
        HalvoEvents.InitUserInfo();
        HalvoEvents.RecordEvent("Lobby", "a", UIDOverride: "other");
        // Recorded without an override, this event must fall back to device-1; a stored override
        // would make it "other" too.
        HalvoEvents.RecordEvent("Lobby", "b");
        Assert.Equal(["other", "device-1"], _events.Select(e => e.UID));
    }

    [Fact]
    public void Locations_move_only_on_a_new_given_location()
    {
        HalvoEvents.RecordEvent("Lobby", "a");
        HalvoEvents.RecordEvent("Quiz", "b");
        // Repeating Quiz must not shift the pair; if it did, the previous location would become
        // Quiz and Lobby would be lost.
        HalvoEvents.RecordEvent("Quiz", "c");
        Assert.Equal(("Quiz", "Lobby"), (HalvoEvents.LastRecordedLocation, HalvoEvents.PreviousLocation));

        HalvoEvents.RecordEvent(null, "d");
        HalvoEvents.RecordEvent(null, "e");
        HalvoEvents.RecordEventFromCurrentLocation("f");

        Assert.Equal(("Quiz", "Lobby"), (HalvoEvents.LastRecordedLocation, HalvoEvents.PreviousLocation));
        // Repeats collapse in the session list: two Quiz events leave one entry and two null
        // locations leave one null. The current location looks past that null, so event "f" is
        // recorded at Quiz.
        Assert.Equal(new string?[] { "Lobby", "Quiz", null }, HalvoCommon.SessionLocations());
        Assert.Equal("Quiz", HalvoCommon.GetCurrentLocation());
        Assert.Equal("Quiz", _events[^1].location);
    }

    [Fact]
    public void Transitions_are_heard_before_the_event_and_back_transitions_swap()
    {
        var heard = new List<string>();
        // The listener notes the last location and the event count at the moment it is called.
        // "while at Lobby, 1 events" for the move to Quiz therefore proves that it runs before the
        // location changes and before the event reaches subscribers.
        HalvoEvents.SubscribeToTransition((to, from) => heard.Add($"{from}->{to} while at {HalvoEvents.LastRecordedLocation}, {_events.Count} events"));
        HalvoEvents.RecordEvent("Lobby", "start");

        HalvoEvents.RecordTransition("Quiz");
        // Going back heads for the previous location and swaps the pair, so a second call returns
        // to Quiz instead of going further back in a history.
        HalvoEvents.RecordBackTransition();
        HalvoEvents.RecordBackTransition();

        Assert.Equal(
        [
            "Lobby->Quiz while at Lobby, 1 events",
            "Quiz->Lobby while at Quiz, 2 events",
            "Lobby->Quiz while at Lobby, 3 events",
        ], heard);
        // The first event is the plain "start" one; those after it are transitions, with the
        // destination in eventDescription2.
        Assert.All(_events.Skip(1), e => Assert.Equal("Transition", e.eventDescription));
        Assert.Equal(["Lobby", "Quiz", "Lobby"], _events.Skip(1).Select(e => e.eventDescription2));
        Assert.Equal(("Quiz", "Lobby"), (HalvoEvents.LastRecordedLocation, HalvoEvents.PreviousLocation));
        Assert.True(_log.Has(LogChannel.Plain, "H:Transition - Quiz"));
    }

    [Fact]
    public void Listeners_are_kept_once_and_a_failing_one_does_not_stop_the_rest()
    {
        int transitions = 0;
        // Held in a variable because subscribing twice and unsubscribing later need equal
        // delegates; two separately written lambdas would not compare equal.
        Action<string?, string?> onTransition = (_, _) => transitions++;
        HalvoEvents.SubscribeToTransition(onTransition);
        HalvoEvents.SubscribeToTransition(onTransition);
        HalvoEvents.SubscribeToTransition((_, _) => throw new InvalidOperationException("t-fail"));
        // Each use of _events.Add creates a new delegate, but delegates with the same target and
        // method are equal. This one therefore counts as the constructor's subscription, and
        // Unsubscribe below can find it.
        HalvoEvents.Subscribe(_events.Add);
        HalvoEvents.Subscribe(_ => throw new InvalidOperationException("e-fail"));
        var late = new List<EventData>();
        // Subscribed after the throwing listener, so it gets the event only if the exception is
        // caught for each listener separately.
        HalvoEvents.Subscribe(late.Add);

        HalvoEvents.RecordTransition("Quiz");

        Assert.Equal(1, transitions);
        Assert.Single(_events);
        Assert.Single(late);
        Assert.True(_log.Has(LogChannel.Error, "Error on event fired: e-fail"));
        Assert.True(_log.Has(LogChannel.Error, "Error on transition event fired: t-fail"));

        HalvoEvents.Unsubscribe(_events.Add);
        HalvoEvents.UnsubscribeToTransition(onTransition);
        HalvoEvents.RecordTransition("Lobby");
        // Still one event after a second transition, which shows that a single Unsubscribe was
        // enough despite the double subscription.
        Assert.Single(_events);
        Assert.Equal(1, transitions);
    }

    [Fact]
    public void Set_replaces_only_what_is_given()
    {
        HalvoEvents.Set(null, new AccountInfo("u", "d", "c"), 4);
        HalvoEvents.Set(null, null, null);
        // Session 4 outlasts the nulls passed to the second Set. The earlier "u" and "d" do not
        // last until the event, which carries device-1 and an empty DBID beside the new country.
        HalvoEvents.SetAccountInfo(null, "FR", null);

        HalvoEvents.RecordEvent("L", "x");

        var e = Assert.Single(_events);
        Assert.Equal(("device-1", "", "FR", "4"), (e.UID, e.DBID, e.country, e.sessionID));
    }

    [Fact]
    public void The_device_checker_stores_the_advertising_id_or_an_empty_one_when_refused()
    {
        var device = new FixedDevice();
        // Constructing the checker is enough to publish the device info and the advertising id; no
        // further call is made.
        var checker = new HalvoDeviceChecker(device);
        Assert.Equal("ad-id", checker.DeviceInfo!.Idfa);
        Assert.Equal("ad-id", Account.IDFA);
        Assert.Same(checker.DeviceInfo, HalvoEvents.DeviceInfo);

        // Clears what the first checker stored, so the empty id asserted below cannot be confused
        // with a leftover "ad-id".
        GlobalState.Reset();
        var refusing = new FixedDevice { AdIdRequest = _ => false };
        var second = new HalvoDeviceChecker(refusing);
        Assert.Equal("", second.DeviceInfo!.Idfa);
        // A refused id request must not hold back the rest of the device info.
        Assert.Equal("TestModel", HalvoEvents.DeviceInfo!.Model);
        Assert.Equal("", Account.IDFA);
    }
}
