/*
 * Runs OfferwallController and LocalOfferWall against a LocalServer over real HTTP. Start wires
 * the network harness, the static hooks and the lobby nodes, then waits until the call to action
 * is visible. The tests press buttons or call the controller, pump the harness until replies
 * arrive, and read three records: counter changes, wallet texts and balance refreshes. xUnit
 * builds a new instance for each test, so these records start empty, while the server is shared by
 * the class.
 */
using Corvana.App.Layouts.Offerwall;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Corvana.Monetisation.Offerwall;
using Corvana.Platform;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;
using Halvo.Wallet;

namespace Corvana.Tests.Monetisation.Offerwall;

/// <summary>The local offerwall against the real backend: it lists the shipped tasks and credits one the backend saw done.</summary>
[Collection(GlobalState.Name)]
public sealed class OfferwallLoopbackTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>
    /// Takes the values of SetWalletIncrementable in order: false pauses the wallet counter and
    /// true lets it run again.
    /// </summary>
    private readonly List<bool> _counter = [];
    private readonly List<string> _walletTexts = [];
    private int _refreshes;

    /// <summary>
    /// Builds a fresh client for one test. The static hooks are reset before the recorders are
    /// attached, and the method returns once the call to action is active, so callers may press it
    /// straight away.
    /// </summary>
    private (NetHarness Net, OfferwallController Controller, LocalOfferWall Provider) Start()
    {
        var net = new NetHarness();
        // A new GUID gives each start its own device identity on the shared server.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        Event.Reset();
        HalvoWalletController.ResetState();
        FakeAws.StartController(net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        HalvoCommon.GameSettings = """{"adSettings":{"offerwallEnabled":true}}""";
        HalvoCommon.LoadingComplete = true;
        Event.SetWalletIncrementable += _counter.Add;
        Event.GetWalletBalanceFromServer = _ => _refreshes++;
        HalvoCommon.OnWalletData = _walletTexts.Add;

        var pictures = new Pictures(Path.Combine(Path.GetTempPath(), "corvana-no-pictures"));
        var root = net.Host.AddRoot(new Node("Lobby"));
        root.Rect.Stretch();
        var (cta, button) = OfferwallLayout.BuildCallToAction(root, pictures, OfferwallSetup.ButtonPosition);
        var (intro, go, close) = OfferwallLayout.BuildIntroduction(root, pictures);
        var provider = new LocalOfferWall { ScreenTemplate = () => OfferwallLayout.BuildScreen(root, pictures) };
        var controller = root.AddComponent(new OfferwallController
        {
            CallToAction = cta, CallToActionButton = button, Introduction = intro, IntroductionCallToAction = go, IntroductionClose = close,
            Anchor = cta, Provider = provider, PauseTimeoutSeconds = 30,
        });
        net.RunUntil(() => cta.ActiveSelf);
        return (net, controller, provider);
    }

    /// <summary>
    /// Looks the task up anew on each call, so a wait loop sees the status from the latest refresh.
    /// Single throws if the task is missing or listed twice, so wait for the list to fill first.
    /// </summary>
    private static OfferEntry FirstQuiz(OfferwallScreen screen) => screen.Offers.Single(o => o.id == "first-quiz");

    [Fact]
    public void A_finished_task_is_listed_claimed_and_credited_once_with_the_counter_paused_meanwhile()
    {
        var (net, controller, provider) = Start();

        // the first press introduces the offerwall; its own button opens it
        controller.CallToActionButton.Click();
        Assert.True(controller.Introduction.ActiveSelf);
        // The introduction leaves the counter alone; the pause begins when the offerwall itself
        // opens.
        Assert.Empty(_counter);
        controller.IntroductionCallToAction.Click();
        var screen = provider.Screen!;
        net.RunUntil(() => screen.Offers.Count > 0);
        Assert.Equal([false], _counter);
        Assert.False(controller.CallToAction.ActiveSelf);
        Assert.Equal(OfferEntry.Open, FirstQuiz(screen).status);
        Assert.Contains(screen.Offers, o => o.id == "invite-friend");

        // the backend records a finished quiz; the task is then ready on the next look
        string? sent = null;
        // The callback stores the error text, or an empty string when there is none, so a non-null
        // value means that the reply has arrived and not that it succeeded.
        HalvoAWSController.CallLambdaFunctionWithUntypedCallback("Framework-RecordEventBatch",
            new Dictionary<string, object?> { ["UID"] = Account.UID, ["gameName"] = "Corvana", ["eventDescription"] = "Quiz_Finished" },
            (e, _) => sent = e ?? "");
        net.RunUntil(() => sent is not null);
        screen.Refresh();
        net.RunUntil(() => FirstQuiz(screen).status == OfferEntry.Ready);

        // reported twice, credited once
        var credited = new List<long>();
        // Both claims go out before the harness is pumped for a reply, so the second cannot depend
        // on the first having finished.
        provider.Claim("first-quiz", (_, sats) => credited.Add(sats));
        provider.Claim("first-quiz", (_, sats) => credited.Add(sats));
        net.RunUntil(() => credited.Count == 2);
        // A sum of 10 over two replies means one paid 10 and the other nothing; a double credit
        // would give 20.
        Assert.Equal(10, credited.Sum());
        Assert.Equal(2, _walletTexts.Count);
        Assert.Contains("\"currentWalletAmount\"", _walletTexts[0], StringComparison.Ordinal);
        // Both replies deliver a wallet text, yet the two claims together ask for one balance
        // refresh. Closing the screen adds the second.
        Assert.Equal(1, _refreshes);
        screen.Refresh();
        net.RunUntil(() => FirstQuiz(screen).status == OfferEntry.Credited);

        // leaving asks for a fresh balance and lets the counter run
        screen.CloseButton.Click();
        Assert.Equal(2, _refreshes);
        Assert.Equal([false, true], _counter);
        Assert.True(controller.CallToAction.ActiveSelf);
    }

    [Fact]
    public void The_counter_runs_again_after_the_time_out_or_a_resume_whichever_comes_first()
    {
        var (net, controller, _) = Start();
        // Clears the new-player state, so TryShowOfferwall opens the offerwall directly and skips
        // the introduction.
        Halvo.Prefs.SetInt(OfferwallController.NewPlayerKey, 0);
        controller.TryShowOfferwall();
        Assert.Equal([false], _counter);
        // At 60 steps a second this is 31 seconds, just past the 30 second PauseTimeoutSeconds set
        // in Start.
        net.Stepper.Step(60 * 31);
        Assert.Equal([false, true], _counter);
        Assert.False(controller.CounterPaused);

        controller.TryShowOfferwall();
        net.Host.SetPaused(true);
        // The resume restarts the counter long before the time-out of this second opening is due.
        net.Host.SetPaused(false);
        Assert.Equal([false, true, false, true], _counter);
        // closing afterwards does not resume a counter twice
        net.Stepper.Step(60 * 31);
        // Another 31 seconds pass the time-out of the second opening. A fifth entry would mean it
        // fired although the resume had already restarted the counter.
        Assert.Equal(4, _counter.Count);
    }
}
