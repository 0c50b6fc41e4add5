/*
 * Checks the life of message popups from HalvoMessagingController.ShowMessage to the seen and
 * clicked reports, the click action and the closing of the layer. Each test builds a Rig, which
 * resets the shared state, puts a controller on a stepped host and lets FakeFunctions answer the
 * server calls. Show feeds in one message and steps a frame; the tests then click or close the
 * popup and compare the recorded calls, events and opened links. Any settings or subscriptions of
 * a test must come after the Rig, because building it resets the static state.
 */
using Corvana.App.Layouts.Engagement;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Halvo;
using Halvo.Messaging;
using Halvo.Wallet;

namespace Corvana.Tests.Engagement.Messaging;

[Collection(GlobalState.Name)]
public sealed class HalvoMessagingControllerTests
{
    /// <summary>
    /// Holds one controller with its fakes. Opened collects links in place of a browser, through
    /// the OpenUrl hook.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            (Log, Functions) = EngagementState.Reset();
            Stepper = new FrameStepper();
            var node = new Node("Messaging");
            // Manual initialization leaves the start to the explicit InitializeController call
            // below, after the node is on the host and the answer is in place.
            Controller = node.AddComponent(new HalvoMessagingController
            {
                InitializationTime = InitializationTime.ManualInitialization,
                _gameStoreUrl = "https://store.test/corvana",
                Templates = MessagePopupLayout.Templates(),
                OpenUrl = url => Opened.Add(url),
            });
            Stepper.Host.AddRoot(node);
            Stepper.Step();
            // Without this entry each seen or clicked report would be answered with an error.
            Functions.Answer(HalvoMessaging.MessagesLambda, null, "{}");
            Controller.InitializeController();
        }

        public CaptureLogSink Log { get; }
        public FakeFunctions Functions { get; }
        public FrameStepper Stepper { get; }
        public HalvoMessagingController Controller { get; }
        public List<string> Opened { get; } = [];

        public void Show(string guid, string type, string url = "", string? rewards = null)
        {
            // The JSON is joined by hand without escaping, so the arguments must not contain
            // quotes or backslashes; rewards is inserted as raw JSON.
            var m = Json.Deserialize<Message>("{\"guid\":\"" + guid + "\",\"info\":{\"clickAction\":{\"type\":\"" + type + "\",\"URL\":\"" + url + "\"" +
                (rewards is null ? "" : ",\"rewards\":" + rewards) + "}}}")!;
            // The picture is attached after parsing, since the JSON carries none.
            m.info!.Image = new Picture(guid, 600, 800, null);
            Controller.ShowMessage(m);
            Stepper.Step();
        }

        /// <summary>
        /// Fails with a null reference when no popup is open, so a test that clicks also proves
        /// that one is.
        /// </summary>
        public Button ButtonOfOpenPopup() => Controller.OpenPopup!.Button;

        /// <summary>
        /// Lists the calls to the messages function in order. Other payloads show as "other", so an
        /// exact comparison also proves that no further call was made to it.
        /// </summary>
        public List<string> Ops() => [.. Functions.Calls.Where(c => c.Endpoint == HalvoMessaging.MessagesLambda).Select(c => c.Payload switch
        {
            MessageSeenPayload s => "seen:" + s.guid,
            MessageClickedPayload k => "clicked:" + k.guid,
            _ => "other",
        })];
    }

    [Fact]
    public void A_link_popup_reports_seen_then_clicked_opens_the_link_and_closes()
    {
        var rig = new Rig();
        var events = new List<string>();
        // Each event becomes description@location:second description, so the popup's guid is
        // expected as the location and the link as the last part.
        HalvoEvents.Subscribe(e => events.Add(e.eventDescription + "@" + e.location + ":" + e.eventDescription2));
        HalvoEvents.RecordTransition("Lobby");

        rig.Show("msg-link", "externalLink", "https://corvana.test/page");
        var layer = rig.Controller.Layer!;
        Assert.True(layer.ActiveSelf);
        // The layer has to be the last root of the host, which is what puts it over the other
        // screens.
        Assert.Same(layer, rig.Stepper.Host.Roots[^1]);
        Assert.False(HalvoCommon.CanShowMessages);
        rig.ButtonOfOpenPopup().Click();
        // The click reports and opens the link; the step gives the host a frame before the layer
        // is checked as destroyed.
        rig.Stepper.Step();

        Assert.Equal(["seen:msg-link", "clicked:msg-link"], rig.Ops());
        Assert.Equal(["https://corvana.test/page"], rig.Opened);
        Assert.Contains("Popup_Shown@msg-link:https://corvana.test/page", events);
        Assert.Contains("Popup_Clicked@msg-link:https://corvana.test/page", events);
        Assert.Null(rig.Controller.OpenPopup);
        Assert.True(layer.IsDestroyed);
        Assert.True(HalvoCommon.CanShowMessages);

        // the next popup's layer goes over screens that came since
        rig.Stepper.Host.AddRoot("LaterScreen");
        // The first layer is gone, so a new one is made and must land after LaterScreen, not in
        // the old place.
        rig.Show("msg-2", "externalLink", "https://corvana.test/2");
        Assert.Same(rig.Controller.Layer, rig.Stepper.Host.Roots[^1]);
    }

    [Fact]
    public void Another_popups_hold_keeps_the_message_layer_hidden_whichever_opened_first()
    {
        var rig = new Rig();
        HalvoEvents.RecordTransition("Lobby");
        var welcome = rig.Stepper.Host.AddRoot("WalletWelcome");
        // The hold works through its node: here deactivating the node lifts it, and further down
        // destroying the node does. A frame is stepped after each change before the layer is
        // checked.
        welcome.AddComponent(new MessageHold());
        rig.Stepper.Step();

        // a message chosen while the welcome is open waits under it
        rig.Show("msg-link", "externalLink", "https://corvana.test/page");
        // The popup is really opened, not queued; just its layer is inactive.
        Assert.NotNull(rig.Controller.OpenPopup);
        Assert.False(rig.Controller.Layer!.ActiveSelf);
        welcome.SetActive(false);
        rig.Stepper.Step();
        Assert.True(rig.Controller.Layer!.ActiveSelf);

        // a card that opens over a shown message hides it until the card goes
        var consent = rig.Stepper.Host.AddRoot("Consent");
        consent.AddComponent(new MessageHold());
        rig.Stepper.Step();
        Assert.False(rig.Controller.Layer!.ActiveSelf);
        consent.Destroy();
        rig.Stepper.Step();
        Assert.True(rig.Controller.Layer!.ActiveSelf);
        // The popup must still work after being hidden and shown again.
        rig.ButtonOfOpenPopup().Click();
        rig.Stepper.Step();
        Assert.Equal(["https://corvana.test/page"], rig.Opened);
    }

    [Fact]
    public void The_popups_location_starts_the_next_transition_but_is_no_place_to_go_back_to()
    {
        var rig = new Rig();
        HalvoEvents.RecordTransition("Lobby");
        rig.Show("msg-link", "externalLink", "https://corvana.test/page");
        rig.Controller.OpenPopup!.Close();

        string? from = null;
        // Keeps the origin of the first transition only; the back transition below would otherwise
        // be able to overwrite it. Going Lobby, popup, Settings gives "msg-link" as origin, and
        // going back from Settings gives "Lobby".
        HalvoEvents.SubscribeToTransition((_, f) => from ??= f);
        HalvoEvents.RecordTransition("Settings");
        HalvoEvents.RecordBackTransition();

        Assert.Equal("msg-link", from);
        Assert.Equal("Lobby", HalvoCommon.GetCurrentLocation());
    }

    [Fact]
    public void One_popup_at_a_time_the_next_waits_for_the_first_to_close()
    {
        var rig = new Rig();
        rig.Show("first", "externalLink", "https://a.test/");
        // The second message must wait: the layer keeps one child, and no seen report goes out
        // until the popup really shows.
        rig.Show("second", "Local", rewards: """[{"prop":"spins","amount":2}]""");
        Assert.Single(rig.Controller.Layer!.Children);
        Assert.Equal(["seen:first"], rig.Ops());

        List<MessageLocalReward>? given = null;
        HalvoMessagingController.OnLocalRewardsReceived += r => given = r;
        rig.Controller.OpenPopup!.Close();
        rig.Stepper.Step();
        Assert.Equal(["seen:first", "seen:second"], rig.Ops());
        // The rewards arrive within the click, so no frame is stepped before the amount of 2 is
        // checked.
        rig.ButtonOfOpenPopup().Click();
        Assert.Equal(2, given!.Single().amount);
        // no lobby in this test: the spins are reported, not lost silently
        Assert.Contains(rig.Log.Lines, l => l.Text.Contains("no lobby", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_claims_once_while_it_runs_and_closes_with_the_wallet_data_passed_on()
    {
        var rig = new Rig();
        // Holding the claim keeps it running between the clicks below, which an immediate answer
        // would not allow.
        rig.Functions.Hold.Add(HalvoMessagingController.ClaimInstantRewardLambda);
        BaseResponse? wallet = null;
        Event.OnServerResponse += (r, _) => wallet = r;
        var starts = new List<Node?>();
        Event.SetWalletJuiceStartPosition += (n, _) => starts.Add(n);

        rig.Show("gift", "Reward");
        var popup = rig.Controller.OpenPopup!;
        popup.Button.Click();
        // The first claim is still unanswered, so this click must not send a second one; the count
        // below stays at 1.
        popup.Button.Click();
        // Sent while the gift is open, so it has to wait; it is the popup expected at the end.
        rig.Controller.ShowMessage(Json.Deserialize<Message>("""{"guid":"other","info":{"clickAction":{"type":"rate"}}}""")!);
        Assert.Equal(1, rig.Functions.CallsTo(HalvoMessagingController.ClaimInstantRewardLambda));
        Assert.Equal("gift", rig.Functions.PayloadsTo<InstantRewardPayload>(HalvoMessagingController.ClaimInstantRewardLambda).Single().messageGuid);

        // a failed claim leaves the popup to try again
        rig.Functions.Release(HalvoMessagingController.ClaimInstantRewardLambda, "busy", "");
        Assert.False(popup.IsClosed);
        Assert.True(popup.Button.Interactable);
        popup.Button.Click();
        // The name is still in Hold, so the second claim was held as well and needs its own
        // release.
        rig.Functions.Release(HalvoMessagingController.ClaimInstantRewardLambda, null, """{"active":true,"currentWalletAmount":150}""");
        rig.Stepper.Step();

        Assert.True(popup.IsClosed);
        Assert.Equal(150, wallet!.currentWalletAmount);
        // the coins start from the reward's picture
        Assert.Equal([popup.Button.Node], starts);
        // the message that waited shows now
        Assert.Equal(HalvoMessagePopupName(), rig.Controller.Layer!.Children.Single(c => !c.IsDestroyed).Name);
    }

    private static string HalvoMessagePopupName() => MessagePopupLayout.RatingPopupName;

    [Fact]
    public void A_rate_message_for_a_player_who_rated_shows_nothing_but_is_marked_seen()
    {
        var rig = new Rig();
        // Set after the Rig is built, because its reset would clear the flag.
        HalvoCommonPrefs.HasRated = true;
        var shown = 0;
        HalvoEvents.Subscribe(e => shown += e.eventDescription == "Popup_Shown" ? 1 : 0);
        rig.Show("rate", "rate");
        Assert.Null(rig.Controller.OpenPopup);
        Assert.Equal(0, shown);
        // The seen report goes out although no popup opened and no Popup_Shown event was recorded.
        Assert.Equal(["seen:rate"], rig.Ops());
    }

    [Fact]
    public void Continue_on_the_rating_popup_opens_the_store_and_records_both_clicks()
    {
        var rig = new Rig();
        var clicks = new List<string>();
        // Keeps numberInfo and the second description. One click must give two events in this
        // order: 1 with the store link, then 0 with Rate_Us.
        HalvoEvents.Subscribe(e => { if (e.eventDescription == "Popup_Clicked") clicks.Add(e.numberInfo + ":" + e.eventDescription2); });
        rig.Show("rate", "rate");
        rig.ButtonOfOpenPopup().Click();
        Assert.Equal(["1:https://store.test/corvana", "0:Rate_Us"], clicks);
        Assert.Equal(["https://store.test/corvana"], rig.Opened);
        // The click sets the same flag that keeps later rate messages from showing.
        Assert.True(HalvoCommonPrefs.HasRated);
        Assert.Equal(["seen:rate", "clicked:rate"], rig.Ops());
    }
}
