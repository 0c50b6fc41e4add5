/*
 * Runs one new player's path from start-up to a claimed reward against a local backend over HTTP.
 * The test resets the static facades, connects the AWS controller to the server, fetches the
 * settings, and starts stats and messaging before assigning those settings. From there it steps
 * frames with RunUntil until each network result shows up in the controller or its popup.
 */
using Corvana.App.Layouts.Engagement;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Corvana.Platform;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;
using Halvo.Messaging;
using Halvo.Stats;
using Halvo.Wallet;

namespace Corvana.Tests.Engagement.Messaging;

/// <summary>The lifetime stats, the shipped messages, their pictures and the reward claim against the real backend on loopback.</summary>
[Collection(GlobalState.Name)]
public sealed class MessagesLoopbackTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    /// <summary>
    /// Set inside the test, so it is still null in Dispose if the test failed before creating it.
    /// </summary>
    private NetHarness? _net;

    public void Dispose() => _net?.Host.Shutdown();

    [Fact]
    public void A_new_player_gets_the_welcome_gift_with_its_picture_and_a_reward_pays_once()
    {
        _net = new NetHarness();
        var net = _net;
        EngagementSetup.ResetFacades();
        Event.Reset();
        // A fresh device id makes this a player the backend has not met; the welcome message and
        // the unclaimed reward both depend on that.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        string? settings = null;
        // An error text also fills settings, so a failed call ends this wait instead of leaving it
        // hanging.
        HalvoCommon.CallServer(ServerRequestType.AWS, Halvo.Settings._gameSettingsLambda, (string? e, string? text) => settings = text ?? e);
        net.RunUntil(() => settings is not null);

        var node = new Node("Messaging");
        // Manual initialisation holds the controller back until InitializeController, so that
        // stats tracking can be initialised first.
        var controller = node.AddComponent(new HalvoMessagingController
        {
            InitializationTime = InitializationTime.ManualInitialization,
            Templates = MessagePopupLayout.Templates(),
            OpenUrl = _ => { },
        });
        net.Host.AddRoot(node);
        net.Stepper.Step();
        HalvoStatsTracking.Init();
        controller.InitializeController();
        HalvoEvents.RecordEvent("Loading", "Loading_Completed");
        // The settings were fetched earlier but are assigned here, after stats and messaging have
        // been initialised; the set-up then completes over the following frames.
        HalvoCommon.GameSettings = settings;
        net.RunUntil(() => HalvoMessaging.IsSetUp);
        Assert.Equal(1, HalvoCommon.GetCurrentStatValue("totalAppOpens"));

        HalvoEvents.RecordTransition("Lobby");
        net.RunUntil(() => controller.OpenPopup is not null);
        var popup = controller.OpenPopup!;
        Assert.Equal((600, 800), (popup.Picture!.Picture!.Width, popup.Picture.Picture.Height));
        Assert.StartsWith(server.Base + "/media/messages/welcome-gift.png", popup.Picture.Picture.Name);
        // Close this popup before asking for the next: the wait below accepts any open popup and
        // would be met by this one.
        popup.Close();

        // the sats gift by id, as a notification would open it; its claim pays once
        BaseResponse? reply = null;
        Event.OnServerResponse += (r, _) => reply = r;
        HalvoCommon.OnMessageData?.Invoke("msg-welcome-back");
        net.RunUntil(() => controller.OpenPopup is not null);
        var gift = controller.OpenPopup!;
        gift.Button.Click();
        // A claim that succeeds closes its popup.
        net.RunUntil(() => gift.IsClosed);
        Assert.NotNull(reply);

        HalvoCommon.OnMessageData?.Invoke("msg-welcome-back");
        // The same id still opens a popup after the claim. The comparison with gift makes sure the
        // wait ends on the new popup, not the old one.
        net.RunUntil(() => controller.OpenPopup is { } again && again != gift);
        var again = controller.OpenPopup!;
        again.Button.Click();
        // A refused claim gives the button back and leaves the popup open, with the reason in the
        // log.
        net.RunUntil(() => again.Button.Interactable);
        Assert.False(again.IsClosed);
        Assert.Contains(net.Log.Lines, l => l.Text.Contains("already been claimed", StringComparison.Ordinal));
    }
}
