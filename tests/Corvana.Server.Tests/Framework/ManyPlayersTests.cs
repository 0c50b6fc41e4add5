/*
 * Checks that counts stay exact under load and that identities outlive a restart. In the first
 * test 40 players work in parallel for five rounds, and the totals in the database are then
 * compared with players times rounds. The second test runs two servers in turn on one data folder,
 * and uses the client created by the first against the second.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>Many players calling at once leave every count exact.</summary>
public sealed class ManyPlayersTests
{
    [Fact]
    public async Task Concurrent_players_leave_consistent_data()
    {
        await using var server = await TestServer.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => server.NewPlayerAsync()));
        const int rounds = 5;

        // Players overlap with one another, but each finishes a round before starting the next, so
        // up to 160 calls are in flight.
        await Task.WhenAll(players.Select(async p =>
        {
            for (var i = 0; i < rounds; i++)
            {
                var batch = new JsonObject
                {
                    ["events"] = new JsonArray(
                        new JsonObject { ["UID"] = p.Uid, ["eventDescription"] = "Question_Correct" },
                        new JsonObject { ["UID"] = p.Uid, ["eventDescription"] = "Draw_Entered", ["numberInfo"] = 2 }),
                };
                // The results are deliberately not checked here: a player's claim can succeed only
                // once, so later rounds get an error. The table totals below are the test.
                await Task.WhenAll(
                    p.CallAsync("Framework-InitCheck"),
                    p.SendAsync(new InvokeOptions("Framework-RecordEventBatch", System.Text.Encoding.UTF8.GetBytes(batch.ToJsonString()))),
                    p.CallAsync("Framework-Messages-2", new { guid = "m-again", op = "markSeen" }),
                    p.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" }));
            }
        }));

        var database = server.Get<Database>();
        var (events, claims, players2, seen, starts) = await database.ReadAsync(c => (
            c.Scalar<long>("SELECT COUNT(*) FROM events;"),
            c.Scalar<long>("SELECT COUNT(*) FROM reward_claims;"),
            c.Scalar<long>("SELECT COUNT(*) FROM players;"),
            c.Scalar<long>("SELECT SUM(seen) FROM message_views;"),
            c.Scalar<long>("SELECT SUM(init_count) FROM players;")));
        // Two events per round give 40 * 5 * 2 = 400 rows.
        Assert.Equal(players.Length * rounds * 2, events);
        // Each player tried to claim five times, yet only one claim per player may be stored.
        Assert.Equal(players.Length, claims);
        Assert.Equal(players.Length, players2);
        // Every markSeen and every InitCheck must count once, 200 each; a lost update under
        // concurrency would lower the sum.
        Assert.Equal(players.Length * rounds, seen);
        Assert.Equal(players.Length * rounds, starts);

        foreach (var p in players.Take(5))
        {
            var stats = (await p.CallAsync("Framework-GetLifetimeStats")).EnsureOk().Json.GetProperty("dictionary").GetString();
            // Each round enters one draw with 2 tickets, so five rounds give 10. The doubled
            // dollar sign lets single braces stand as JSON.
            Assert.Equal($$"""{"totalCorrectAnswers":{{rounds}},"totalDrawsEntered":{{rounds}},"totalTicketsEntered":{{2 * rounds}}}""", stats);
        }
    }

    [Fact]
    public async Task Credentials_and_bindings_survive_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualTimeProvider();
        // Declared outside the blocks because the client and its id are needed after the first
        // server is gone.
        SignedLambdaClient player;
        string dbid;
        // The block disposes the first server before the second opens the same folder.
        await using (var first = await TestServer.StartAsync(dataFolder: folder, clock: clock))
        {
            player = await first.NewPlayerAsync();
            dbid = (await player.CallAsync("Framework-GetDBIDForUser")).EnsureOk().Json.GetProperty("DBID").GetString()!;
        }

        await using (var second = await TestServer.StartAsync(dataFolder: folder, clock: clock))
        {
            // The same credentials now go to the second server; getting the same id back means
            // that it was read from the folder and not created anew.
            var again = await player.With(second).CallAsync("Framework-GetDBIDForUser");
            Assert.Equal(dbid, again.EnsureOk().Json.GetProperty("DBID").GetString());
            // The envelope names another user under the same credentials. The refusal shows that
            // the binding was kept as well.
            var other = await player.With(second).SendAsync(new InvokeOptions("Framework-GetDBIDForUser",
                System.Text.Encoding.UTF8.GetBytes(SignedLambdaClient.EnvelopeFor("another").ToJsonString())));
            Assert.Equal("AccessDeniedException", other.ErrorType);
        }
        Directory.Delete(folder, recursive: true);
    }
}
