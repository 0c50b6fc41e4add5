/*
 * Follows one new player from the server's first state to the first batch of quiz questions, with
 * only the ads faked. It prepares the static state by hand, starts the AWS controller against the
 * local server, builds the game screen and then sets LoadingComplete. From there it alternates
 * between waiting for server replies and stepping frames for animations.
 */
using Corvana.App;
using Corvana.Engine.Timing;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Platform;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Lobby;

/// <summary>The lobby against the real backend on loopback: the player's state sets it up and its quiz asks the server.</summary>
[Collection(GlobalState.Name)]
public sealed class LobbyLoopbackTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose, which xUnit calls after the test, can shut the host down
    /// even when an assertion failed.
    /// </summary>
    private NetHarness? _net;

    public void Dispose()
    {
        _net?.Host.Shutdown();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        LobbyPopIn.ResetRun();
        Spinner.ResetRun();
        Event.Reset();
    }

    [Fact]
    public void The_first_state_sets_up_the_lobby_and_its_prize_starts_a_quiz_on_the_server()
    {
        _net = new NetHarness(LobbyRig.LocalNoon.ToUniversalTime());
        var net = _net;
        ServerSettings.ResetState();
        CollectablesController.Reset();
        LobbyPopIn.ResetRun();
        Spinner.ResetRun();
        Event.Reset();
        // A new device id makes a new player on the shared server, so the full allowance of 3/3
        // spins can be expected.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        var ads = new FakeLobbyAds();
        var screen = GameScreen.Build(net.Host, new GameScreenOptions { Ads = ads });

        HalvoCommon.LoadingComplete = true;
        net.RunUntil(() => screen.Wheel.Collectables.Count > 0);

        // The expected wheel comes from the settings the server sent: the first six unlocked
        // collectables, in their order.
        var unlocked = ServerSettings.GameSettings!.collectables.Where(c => c.IsUnlocked).Take(6).ToArray();
        Assert.Equal(unlocked, screen.Wheel.Collectables);
        Assert.Equal("3/3 Spins", screen.Lobby.SpinCountText.Text);
        Assert.All(screen.Wheel.Collectables, c => Assert.NotNull(c.Icon));

        // The lobby has to finish popping in before its button accepts a click.
        net.Stepper.RunFor(1f);
        Assert.True(screen.Lobby.SpinButton.Click());
        net.Stepper.RunUntil(() => screen.LobbyUI.OnInfoScreen, maxSeconds: 40f);
        var prize = screen.Spinner.CurrentPrize!;
        Assert.Contains(prize, unlocked);
        Assert.Same(prize.Icon, screen.Lobby.PrizeImage.Picture);

        net.Stepper.RunFor(0.5f);
        Assert.True(screen.Lobby.GoToQuizButton.Click());
        var quiz = net.Host.FindAll<QuizController>().Single();
        // The questions come from the server, so the batch is empty until its reply arrives.
        net.RunUntil(() => quiz.Batch.Count > 0);
        Assert.Same(prize, quiz.Prize);
        Assert.Equal(2, Prefs.GetInt(Spinner.SpinsDoneKey));
    }
}
