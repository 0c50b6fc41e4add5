/*
 * Fires competing wallet requests from 24 players at one server and then judges the outcome by the
 * audit alone. Each player first receives a reward, then sends three withdrawals, two jackpot
 * claims and a repeated reward claim in parallel. Which calls succeed depends on timing, so the
 * test checks sums that must hold for any order.
 */
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Many players pressing withdraw and claim twice, all at once, over real HTTP.</summary>
public sealed class WalletConcurrencyTests
{
    [Fact]
    public async Task No_negative_balance_no_double_payout_and_the_sums_match_the_ledger()
    {
        await using var server = await WalletTestData.StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => WalletClient.CreateAsync(server, "crowd-" + i)));
        foreach (var player in players)
            (await player.Player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).EnsureOk();

        // Taken once, so two sends of the same body at this time carry the same signature and
        // count as one press.
        var now = server.Clock.GetUtcNow();
        var calls = players.SelectMany(player =>
        {
            // Needs the reward's 100 and the jackpot's 25 together, so it can succeed only after a
            // claim has been paid.
            var withdraw = player.Body("withdraw", new { amount = 125, gamertag = "crowd" });
            var claim = player.Body("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 });
            return new Func<Task<WalletResult>>[]
            {
                () => player.SendAsync(withdraw, now),
                () => player.SendAsync(withdraw, now),
                // a second press a second later is a new request
                () => player.SendAsync(withdraw, now.AddSeconds(-1)),
                () => player.SendAsync(claim, now),
                () => player.SendAsync(claim, now.AddSeconds(-1)),
                async () =>
                {
                    var reward = await player.Player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" });
                    return new WalletResult(reward.FunctionError is null ? 200 : 400, reward.Body, null);
                },
            };
        }).ToList();
        // Task.Run starts the calls on pool threads, so building and signing one request does not
        // hold up the others.
        var results = await Task.WhenAll(calls.Select(call => Task.Run(call)));

        // A refusal is a normal outcome for a losing press, but a server error is not.
        Assert.All(results, r => Assert.True(r.Status is 200 or 400, r.Body));
        var audit = await WalletFunding.AuditAsync(server);
        Assert.Equal(players.Length, audit.Count);
        foreach (var row in audit)
        {
            Assert.True(row.Lowest >= 0, row.Player);
            Assert.Equal(row.Sum, row.Balance);
            Assert.Equal(row.Balance, row.Stored);
            // 100 from the reward and 25 from one jackpot, however the presses interleaved
            Assert.Equal(125, row.Balance + row.Paid);
            Assert.Equal(row.Paid, row.Simulated);
        }
        // Proves that at least one withdrawal went through; otherwise the payout checks above
        // would hold trivially.
        Assert.True(audit.Sum(a => a.Paid) > 0);
    }
}
