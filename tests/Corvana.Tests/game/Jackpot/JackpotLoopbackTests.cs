/*
 * Plays one jackpot spin from wallet start to verdict against a backend served on loopback, and
 * checks that the claim reveals what was committed to. The LocalServer fixture is shared by the
 * class, while the harness, the device and the game's static state are set up by the test and
 * cleared in Dispose. The test notes the announced amount and commitment, goes through popup and
 * ad to the wheel, spins, and compares the claim's answer with its notes.
 */
using Corvana.App;
using Corvana.App.Layouts.Wallet;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Corvana.Game.Jackpot;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.State.Fairness;
using Corvana.Platform;
using Corvana.Tests.Backend;
using Corvana.Tests.Game.Lobby;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Jackpot;

/// <summary>A jackpot spin against the real backend on loopback: the game checks what the claim reveals.</summary>
[Collection(GlobalState.Name)]
public sealed class JackpotLoopbackTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    private NetHarness? _net;

    /// <summary>
    /// xUnit calls this after the test, even a failed one; the harness is null if the test stopped
    /// before making it. The host is shut down before the static state is cleared.
    /// </summary>
    public void Dispose()
    {
        _net?.Host.Shutdown();
        Reset();
    }

    /// <summary>
    /// These controllers keep their state in statics, so it is cleared both before the test builds
    /// anything and after it ends.
    /// </summary>
    private static void Reset()
    {
        ServerSettings.ResetState();
        CollectablesController.Reset();
        LobbyPopIn.ResetRun();
        Spinner.ResetRun();
        Event.Reset();
        HalvoWalletController.ResetState();
        JackpotWheelController.ResetState();
        JackpotWheel.ResetState();
    }

    [Fact]
    public void A_real_claim_reveals_the_amount_committed_to_before_the_spin()
    {
        _net = new NetHarness(LobbyRig.LocalNoon.ToUniversalTime());
        var net = _net;
        Reset();
        // A new device name for each run keeps a balance or cooldown held by the server for an
        // earlier device out of this one.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        _ = new HalvoHTTP(net.Host);
        Settings.HttpApiBaseAddress = server.Base;
        var ads = new FakeLobbyAds();
        GameScreen.Build(net.Host, new GameScreenOptions { Ads = ads });
        var wallet = net.Host.AddRoot(new Node("HalvoWalletController")).AddComponent(WalletSetup.Controller());
        HalvoCommon.LoadingComplete = true;
        wallet.InitializeController();
        // Both are awaited, as the spin needs a wheel that is ready and the comparison needs a
        // commitment to have arrived.
        net.RunUntil(() => JackpotWheelController.State == JackpotState.Ready && JackpotWheelController.NextWinCommitment is not null);

        // Noted now because the claim's answer brings the commitment for the next spin, which
        // would no longer match this one.
        var shown = JackpotWheelController.NextWinCommitment!;
        var announced = JackpotWheelController.NextWin;
        var controller = JackpotWheelController.Instance!;
        controller.OnOpenJackpotPressed();
        net.Stepper.RunFor(2.5f);
        controller.Popup!.WatchAd();
        ads.Succeed();
        net.Stepper.RunFor(1.5f);
        var wheel = controller.Wheel!;
        Assert.Equal(JackpotWheel.CommitmentPrefix + shown, wheel.CommitmentText!.Text);
        Assert.StartsWith(JackpotOdds.Intro, wheel.InfoText!.Text, StringComparison.Ordinal);

        BaseResponse? answer = null;
        // Subscribed before the spin so that the claim's answer cannot slip past.
        Event.OnJackpotClaimAnswer += a => answer = a;
        wheel.SpinWheel();
        // Two waits, as the answer comes over HTTP while the verdict appears only once the wheel
        // has come to rest.
        net.RunUntil(() => answer is not null);
        net.Stepper.RunUntil(() => wheel.Verdict is not null, maxSeconds: 20f);

        Assert.True(wheel.Verdict!.Fixed, wheel.Verdict.Text);
        Assert.Equal(JackpotSpinCheck.FixedText, wheel.FairnessText!.Text);
        Assert.Equal(announced, answer!.revealedAmount_jackpotWheel);
        Assert.Equal(shown, answer.revealedCommitment_jackpotWheel);
        // the next amount is committed to already, under a new nonce that the answer keeps back
        Assert.NotNull(answer.nextWinCommitment_jackpotWheel);
        Assert.NotEqual(shown, answer.nextWinCommitment_jackpotWheel);
        // the same reveal with a changed amount does not check out
        Assert.False(JackpotSpinCheck.Check(shown, announced, new BaseResponse
        {
            revealedAmount_jackpotWheel = announced + 1, revealedNonce_jackpotWheel = answer.revealedNonce_jackpotWheel,
        }).Fixed);
        // The same nonce with the announced amount matches, so the failure above is due to the
        // added 1 alone.
        Assert.True(JackpotCommitment.Matches(shown, announced, answer.revealedNonce_jackpotWheel));
    }
}
