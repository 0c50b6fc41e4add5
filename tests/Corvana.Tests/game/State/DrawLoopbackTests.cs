/*
 * Plays a prize draw end to end: the real client screens talk over HTTP to a local backend, which
 * runs the draw itself. The test signs in and loads the state, then writes tickets straight into
 * the backend's database, makes the round due and draws it. After a state refresh, the draw screen
 * must show the old round's result and the new round's odds, and its verify button must confirm
 * the draw. Client work advances only while the harness runs, so each response is awaited by
 * running frames until a condition holds.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Timing;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Corvana.Platform;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;
using Microsoft.Extensions.DependencyInjection;

namespace Corvana.Tests.Game.State;

/// <summary>The draw screen against the real backend: odds from the state and the draw API, and a real draw verified.</summary>
[Collection(GlobalState.Name)]
public sealed class DrawLoopbackTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    private const string Prize = "headphones";
    /// <summary>
    /// Stays null until the test body creates it, so clean-up must cope with a test that failed
    /// earlier.
    /// </summary>
    private NetHarness? _net;

    /// <summary>
    /// Shuts the host down before resetting the static settings, so no frame runs against
    /// half-cleared state.
    /// </summary>
    public void Dispose()
    {
        _net?.Host.Shutdown();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        PrizeAds.Reset();
        Settings.Reset();
    }

    /// <summary>
    /// Reads the backend's own clock, so that ticket times and the draw are judged by the same
    /// time.
    /// </summary>
    private DateTimeOffset Now => server.Services.GetRequiredService<TimeProvider>().GetUtcNow();

    /// <summary>
    /// Runs the work on the thread pool and blocks until it is done, so its continuations never
    /// need the blocked test thread. GetResult rethrows the original exception instead of an
    /// aggregate.
    /// </summary>
    private static T OnServer<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Adds tickets through the backend's ledger in a single write. The entry in the open round is
    /// ensured first, then one correct answer is recorded per ticket. The returned 0 carries no
    /// meaning.
    /// </summary>
    private Task<int> AddTicketsAsync(string player, int tickets) =>
        server.Services.GetRequiredService<Database>().WriteAsync(c =>
        {
            var now = Now;
            server.Services.GetRequiredService<RoundOpener>().EnsureEntry(c, Prize, player, now, now.AddDays(1));
            for (var i = 0; i < tickets; i++)
                TicketLedger.RecordAnswer(c, player, Prize, "q-loopback", "correct", earnsTicket: true, now);
            return 0;
        });

    [Fact]
    public void ARealDrawIsVerifiedOnTheDrawScreen()
    {
        _net = new NetHarness();
        PrizeAds.Current = new FakePrizeAds();
        // A new device id on every run keeps this player from being matched with one an earlier
        // run registered.
        PlatformDevice.Current = new FixedDevice("device-" + Guid.NewGuid().ToString("N"));
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(_net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        _ = new HalvoHTTP(_net.Host);
        Settings.HttpApiBaseAddress = server.Base;
        var root = _net.Host.AddRoot("Game");
        var screens = PrizeScreensLayout.Install(root);
        HalvoCommon.LoadingComplete = true;
        _net.RunUntil(() => ServerSettings.HasState);

        // this player and another hold tickets in the open round, which is then drawn
        var me = Account.UID;
        // the frame loop stays on this thread: the backend's work is waited for, not awaited
        OnServer(() => AddTicketsAsync(me, 3));
        // Three tickets for this player and one for another make the "3 of 4" expected below.
        OnServer(() => AddTicketsAsync("someone-else", 1));
        // A draw time of 0 lies in the past, so the round is due as soon as the draw service
        // looks.
        OnServer(() => server.Services.GetRequiredService<Database>().WriteAsync(c => c.Execute("UPDATE game_prize_rounds SET next_draw_at = 0 WHERE prize_id = $p;", ("$p", Prize))));
        // the backend's own scheduler may get there first; either way the round is drawn once
        OnServer(() => server.Services.GetRequiredService<DrawService>().RunDueDrawsAsync(Now));
        // The client has not refreshed since the draw, so its state still names the round just
        // drawn. Reading this after the refresh would give the new round instead.
        var drawnRound = ServerSettings.GameSettings!.prizes.Single(p => p.id == Prize).roundId;
        // These tickets come after the draw and land in the next round, where nobody else has any:
        // 2 of 2, or 100%.
        OnServer(() => AddTicketsAsync(me, 2));
        ServerSettings.GetState();
        _net.RunUntil(() => !ServerSettings.IsRequestingState);

        screens.Draws.Show();
        var list = screens.Draws.Node.GetComponentInChildren<PrizeDrawList>()!;
        var row = list.RowOf(Prize)!;
        _net.RunUntil(() => row._lastDraw!.Text == "Last draw: 3 of 4 tickets were yours");
        Assert.Equal("You: 2 of 2 tickets · Your chance: 100%", row._odds!.Text);
        var commitment = ServerSettings.GameSettings!.prizes.Single(p => p.id == Prize).commitment;
        // A SHA-256 hash written in lower-case hex has 64 characters. The commitment is read from
        // the refreshed state, so it belongs to the new open round.
        Assert.Matches("^[0-9a-f]{64}$", commitment);
        Assert.Equal(PrizeDrawList.CommitmentText(commitment), row._commitment!.Text);

        row._verifyButton!.Click();
        _net.RunUntil(() => row._verdict!.Text != PrizeDrawList.Checking);

        Assert.Equal("Verified", row._verdict!.Text);
        // The winner is random, so both outcomes pass. Tickets are numbered per player: this
        // player can win with #1 to #3, the other only with #1, and another player's id is
        // shortened to eight characters.
        Assert.Matches(@"^(You won with ticket #[1-3]|Won by ticket #1 of [0-9a-f]{8}…)$", row._winner!.Text);
        Assert.Equal(drawnRound, row.VerifiedRoundId);
    }
}
