/*
 * Sends the same wallet requests to two instances that share a PostgreSQL database and checks that
 * money is neither overdrawn nor paid twice. StartTwoAsync builds the pair with one identity key
 * and one clock, so a player signed up on one can call the other and a timestamp means the same on
 * both. The tests fire withdrawals and jackpot claims in parallel, accept the statuses a race may
 * produce, and then judge the outcome from the ledger audit or the payout tables.
 */
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Tests.Wallet;

namespace Corvana.Server.Tests.Storage;

/// <summary>The ledger's rules with two instances on one PostgreSQL database, under real concurrency over HTTP.</summary>
[Collection(PostgresCollection.Name)]
public sealed class MultiInstanceWalletTests(ThrowawayPostgres postgres)
{
    private async Task<(TestServer A, TestServer B)> StartTwoAsync()
    {
        var settings = new Dictionary<string, string?>
        {
            ["Storage"] = "postgres",
            ["PostgresConnection"] = await postgres.CreateDatabaseAsync(),
            ["PostgresConnections"] = "6",
            ["IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
            ["CredentialLifetimeSeconds"] = "864000",
        };
        var clock = new ManualTimeProvider();
        var a = await TestServer.StartAsync(WalletTestData.Files(), settings, clock: clock);
        var b = await TestServer.StartAsync(WalletTestData.Files(), settings, clock: clock);
        return (a, b);
    }

    [PostgresFact]
    public async Task Presses_spread_over_two_instances_never_overdraw_or_pay_twice()
    {
        var (a, b) = await StartTwoAsync();
        await using var _a = a;
        await using var _b = b;
        // each player has a client on the instance it signed up with and one on the other
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(async i =>
        {
            // Even players sign up on A and odd ones on B, so both instances serve as home and as
            // the other side.
            var (home, away) = i % 2 == 0 ? (a, b) : (b, a);
            var here = await WalletClient.CreateAsync(home, "crowd-" + i);
            return (Here: here, There: new WalletClient(away, here.Player.With(away)));
        }));
        // Claimed before the burst, so every player enters it with 100 and only the jackpot and
        // the withdrawal compete.
        foreach (var (here, _) in players)
            (await here.Player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).EnsureOk();

        var now = a.Clock.GetUtcNow();
        var calls = players.SelectMany(pair =>
        {
            var (here, there) = pair;
            // 125 is the reward of 100 plus the jackpot's 25, so a withdrawal can succeed only
            // once the claim has landed. The body is built once and reused by all three presses.
            var withdraw = here.Body("withdraw", new { amount = 125, gamertag = "crowd" });
            var claim = here.Body("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 });
            // Functions rather than started tasks: nothing is sent until all 96 calls, six for
            // each of 16 players, have been prepared.
            return new Func<Task<WalletResult>>[]
            {
                // the same press reaching both instances at once, and a second press a second later
                () => here.SendAsync(withdraw, now),
                () => there.SendAsync(withdraw, now),
                () => there.SendAsync(withdraw, now.AddSeconds(-1)),
                () => here.SendAsync(claim, now),
                () => there.SendAsync(claim, now),
                () => here.SendAsync(claim, now.AddSeconds(-1)),
            };
        }).ToList();
        var results = await Task.WhenAll(calls.Select(call => Task.Run(call)));

        // 400 is a legitimate refusal here, such as a withdrawal that ran before its jackpot; any
        // other status fails with its body as the message.
        Assert.All(results, r => Assert.True(r.Status is 200 or 400, r.Body));
        var audit = await WalletFunding.AuditAsync(a);
        Assert.Equal(players.Length, audit.Count);
        foreach (var row in audit)
        {
            // The lowest point is checked because a balance that dipped below zero and recovered
            // would look correct at the end.
            Assert.True(row.Lowest >= 0, row.Player);
            Assert.Equal(row.Sum, row.Balance);
            Assert.Equal(row.Balance, row.Stored);
            // 100 from the reward and 25 from one jackpot, however the presses interleaved over the instances
            Assert.Equal(125, row.Balance + row.Paid);
            // The ledger's paid amount must match what the simulated payout side received, so a
            // payout sent twice would show here.
            Assert.Equal(row.Paid, row.Simulated);
        }

        // the burst may have run every withdrawal before the jackpot it needed; one more press on the other
        // instance then pays, and a player paid in the burst is not paid again
        foreach (var (here, there) in players)
            Assert.True((await there.SendAsync(here.Body("withdraw", new { amount = 125, gamertag = "crowd" }))).Status is 200 or 400);
        Assert.All(await WalletFunding.AuditAsync(a), row =>
        {
            // Withdrawals are for 125 only, so a paid amount above zero, with balance and paid
            // adding up to 125, means one payout and an empty balance.
            Assert.True(row.Paid > 0, row.Player);
            Assert.Equal((125L, row.Paid), (row.Balance + row.Paid, row.Simulated));
        });
    }

    [PostgresFact]
    public async Task One_withdrawal_key_sent_to_both_instances_many_times_is_paid_once()
    {
        var (a, b) = await StartTwoAsync();
        await using var _a = a;
        await using var _b = b;
        var onA = await WalletClient.CreateAsync(a, "payee");
        var onB = new WalletClient(b, onA.Player.With(b));
        await WalletFunding.FundAsync(a, onA.Uid, 200);

        var body = onA.Body("withdraw", new { amount = 150, gamertag = "payee" });
        var now = a.Clock.GetUtcNow();
        // Five sends per instance, all with the same body, time and key, so they count as one
        // press.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            Task.Run(() => (i % 2 == 0 ? onA : onB).SendAsync(body, now, idempotencyKey: "press-1"))));

        Assert.All(results, r => Assert.Equal(200, r.Status));
        // 200 less 150. Repeats must return the first result: a second withdrawal run afresh would
        // find only 50 and could not succeed.
        Assert.All(results, r => Assert.Equal(50, r.Balance));
        var database = b.Get<Database>();
        // Equal replies alone do not prove a single payment, so both the withdrawal and the payout
        // table must hold exactly one row.
        Assert.Equal(1L, await database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM wallet_withdrawals;")));
        Assert.Equal(1L, await database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM simulated_payouts;")));
    }
}
