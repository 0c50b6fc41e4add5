/*
 * Runs a player's first state request and a prize claim over HTTP against the server that the
 * LocalServer fixture provides. Connect clears the static state, points the controller at the
 * server's address and hands back a harness, and the test then pumps frames with RunUntil until a
 * static or the popup shows that the reply has landed. The settings, collectables and ads live in
 * statics, so Dispose shuts the host down and resets them for the next test in the collection.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Timing;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Corvana.Platform;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Game.State;

/// <summary>The state request and the prize claim against the real backend on loopback.</summary>
[Collection(GlobalState.Name)]
public sealed class PlayerStateLoopbackTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    private NetHarness? _net;

    public void Dispose()
    {
        _net?.Host.Shutdown();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        PrizeAds.Reset();
    }

    private NetHarness Connect()
    {
        _net = new NetHarness();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        PrizeAds.Current = new FakePrizeAds();
        // A new GUID for each connection gives the server a device it has not met, which the
        // checks for no prizes won and no win rely on.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(_net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        return _net;
    }

    [Fact]
    public void The_first_state_sets_up_the_catalogue_and_a_claim_without_a_win_reports_the_error()
    {
        var net = Connect();
        var root = net.Host.AddRoot("Game");
        PlayerStateLayout.Install(root);
        HalvoCommon.LoadingComplete = true;

        net.RunUntil(() => ServerSettings.HasState);

        var settings = ServerSettings.GameSettings!;
        Assert.NotEmpty(settings.collectables);
        Assert.True(CollectablesController.Loaded);
        Assert.All(settings.collectables, c => Assert.NotNull(c.Icon));
        Assert.NotEmpty(settings.prizes);
        // The minute of slack lets a draw pass that falls due between the server's answer and this
        // check.
        Assert.All(settings.prizes, p => Assert.True(p.NextRefresh > SystemWallClock.Instance.UtcNow.AddMinutes(-1)));
        Assert.Empty(ServerSettings.prizesWon);
        Assert.False(ServerSettings.drawWinner);

        // a new player has nothing to claim: the server says so and the popup lets the player carry on
        var popup = WinPopupLayout.Build(root);
        net.Stepper.Step();
        popup.SetUpPopup(settings.collectables[0].id);
        popup.ContinueToPrizeScreen();
        popup._emailInput!.Text = "winner@example.com";
        popup.SendEmailAddress();
        Assert.True(popup.IsSending);
        // The reply comes over a real connection after an unknown number of frames, so the test
        // waits for IsSending to drop instead of stepping a fixed count.
        net.RunUntil(() => !popup.IsSending);

        Assert.False(popup._blocker!.ActiveSelf);
        Assert.True(popup._errorText!.Node.ActiveSelf);
        Assert.True(popup._claimButton!.Interactable);
        Assert.Contains(net.Log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("no prize to claim", StringComparison.Ordinal));
    }
}
