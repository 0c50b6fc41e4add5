/*
 * Covers the jackpot draw at two levels. The server tests start a wallet with a three-prize wheel
 * and check that claims pay the announced amount, that the stored draw carries a nonce, and that a
 * wheel with an unreachable prize refuses to start. The remaining tests call JackpotDraw directly,
 * comparing many seeded picks with the weightings and probing the edges of the unit range.
 */
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Jackpot;

namespace Corvana.Server.Tests.Wallet;

/// <summary>The server draws each player's next jackpot amount among the wheel's wedges and pays exactly that, once per cool-down.</summary>
public sealed class JackpotDrawTests
{
    private static readonly long[] WedgeAmounts = [5, 10, 250];

    /// <summary>
    /// Both parameters are pasted in as raw JSON, so a case can change the wedges or the gem's
    /// weighting without repeating the wheel. In this literal double braces insert a value and
    /// single braces are plain text.
    /// </summary>
    private static string Wheel(string order = """["coin", "banknote", "coin", "gem"]""", string gemWeight = "0.1") => TestData.GameSettings.TrimEnd().TrimEnd('}') +
        $$"""
        , "jackpotWheelSettings": { "isActive": true, "cooldownSeconds": 3600, "order": {{order}},
          "WheelOptions": [
            { "id": "a", "type": "num", "amount": 5, "spriteName": "coin", "weighting": 0.6 },
            { "id": "b", "type": "num", "amount": 10, "spriteName": "banknote", "weighting": 0.3 },
            { "id": "c", "type": "jackpot_max", "amount": 250, "spriteName": "gem", "weighting": {{gemWeight}} } ] } }
        """;

    private static Task<TestServer> StartAsync(string gameSettings) =>
        TestServer.StartAsync(files: new Dictionary<string, string?> { ["wallet.json"] = WalletTestData.Wallet, ["gamesettings.json"] = gameSettings },
            settings: new Dictionary<string, string?> { ["CredentialLifetimeSeconds"] = "864000" });

    [Fact]
    public async Task A_claim_pays_the_announced_amount_once_per_cool_down_whatever_amount_the_client_names()
    {
        await using var server = await StartAsync(Wheel());
        var player = await WalletClient.CreateAsync(server);
        // A new player starts with nothing, so the running sum of announced amounts must equal the
        // wallet's balance after each claim.
        long balance = 0;
        for (var spin = 0; spin < 6; spin++)
        {
            var announced = (await player.CallAsync("get")).EnsureOk().Json;
            var amount = (long)announced["nextWin_jackpotWheel"]!;
            Assert.Contains(amount, WedgeAmounts);
            // the amount is fixed before the spin: asking again does not draw again
            Assert.Equal(amount, (long)(await player.CallAsync("get")).EnsureOk().Json["nextWin_jackpotWheel"]!);

            // The client names a million on purpose: the balance may grow by the announced amount
            // only.
            var claim = (await player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 1_000_000 })).EnsureOk().Json;
            balance += amount;
            Assert.Equal(balance, (long)claim["currentWalletAmount"]!);
            var readyAt = (long)claim["nextWinTime_jackpotWheel"]!;
            // The ready time is in milliseconds, so 3600 seconds become 3,600,000. The exact
            // comparison needs a clock that moves only when the test advances it.
            Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds() + 3_600_000, readyAt);
            Assert.Contains((long)claim["nextWin_jackpotWheel"]!, WedgeAmounts);

            // before the cool-down has passed a claim pays nothing, forged or not
            server.Clock.Advance(TimeSpan.FromMinutes(59));
            // One minute of the hour is still missing. The 250 named here is a real wedge amount,
            // so the refusal comes from the cool-down and not from an odd amount.
            var early = await player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 250 });
            Assert.Equal(400, early.Status);
            Assert.Equal("The jackpot wheel is not ready yet", early.Message);
            Assert.Equal(balance, (await player.CallAsync("get")).Balance);
            // Completes the 60 minutes exactly, so the next round also proves that a claim at the
            // very ready time is accepted.
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
    }

    [Fact]
    public async Task The_drawn_amount_is_stored_with_a_random_nonce()
    {
        await using var server = await StartAsync(Wheel());
        var player = await WalletClient.CreateAsync(server);
        var amount = (long)(await player.CallAsync("get")).EnsureOk().Json["nextWin_jackpotWheel"]!;
        (await player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount })).EnsureOk();

        // The claim used up the first draw, so this reads the one made for the next spin.
        var stored = await server.Get<Database>().ReadAsync(c => DrawnJackpotSource.Read(c, player.Uid));
        Assert.NotNull(stored);
        Assert.Equal(JackpotDraw.NonceBytes, stored.Value.Nonce.Length);
        Assert.Contains(stored.Value.Amount, WedgeAmounts);
    }

    /// <summary>
    /// A null error means the server must start. The second case leaves the gem off the wheel too,
    /// but its weighting of 0 means it can't be drawn, so nothing is wrong.
    /// </summary>
    [Theory]
    [InlineData("""["coin", "banknote"]""", "0.1", "the amount 250 of the option \"gem\" has a weighting but no wedge in 'order' shows it")]
    [InlineData("""["coin", "banknote"]""", "0", null)]
    // an unknown sprite shows the first option, so the banknote's 10 is on no wedge
    [InlineData("""["coin", "diamond", "gem"]""", "0.1", "the amount 10 of the option \"banknote\" has a weighting but no wedge")]
    public async Task An_amount_that_no_wedge_shows_stops_the_start(string order, string gemWeight, string? error)
    {
        if (error is null)
        {
            // Starting without an exception is the whole check.
            await using var fine = await StartAsync(Wheel(order, gemWeight));
            return;
        }
        // The wheel is validated while the server starts, so the exception comes out of StartAsync
        // itself.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(Wheel(order, gemWeight)));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("gamesettings.json: jackpotWheelSettings:", e.Message, StringComparison.Ordinal);
    }

    /// <summary>Chi-square of many seeded draws against the weightings; 5 degrees of freedom, p = 0.001 → 20.52.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(20261225)]
    public void Draws_follow_the_weightings(int seed)
    {
        // The weights add up to 1, so a weight times the number of draws is the expected count;
        // the rarest prize still expects 2,000 hits.
        JackpotPrize[] prizes = [new(5, 0.4), new(10, 0.3), new(25, 0.15), new(50, 0.1), new(250, 0.04), new(1000, 0.01)];
        // A fixed seed repeats the same sequence, so the result does not vary from run to run.
        var random = new Random(seed);
        const int draws = 200_000;
        var counts = new Dictionary<long, int>();
        for (var i = 0; i < draws; i++)
        {
            var amount = JackpotDraw.Pick(prizes, random.NextDouble());
            counts[amount] = counts.GetValueOrDefault(amount) + 1;
        }

        var chi = prizes.Sum(p =>
        {
            var expected = draws * p.Weight;
            var d = counts.GetValueOrDefault(p.Amount) - expected;
            // A prize expected 2,000 times but drawn 2,100 times adds 100 * 100 / 2000 = 5 to the
            // sum.
            return d * d / expected;
        });
        Assert.True(chi < 20.52, $"chi-square {chi:F2} over {draws} draws");
        // Every prize was drawn at least once, and no amount outside the list came up.
        Assert.Equal(prizes.Select(p => p.Amount).Order(), counts.Keys.Order());
    }

    [Fact]
    public void The_secure_unit_stays_in_its_range_and_the_edges_pick_the_first_and_last_prize()
    {
        // Weights need not add up to 1: here the total is 4, so the first prize covers the units
        // below 1/4 and 0.25 itself already belongs to the second.
        JackpotPrize[] prizes = [new(5, 1), new(10, 3)];
        Assert.Equal(5, JackpotDraw.Pick(prizes, 0));
        Assert.Equal(5, JackpotDraw.Pick(prizes, 0.2499));
        Assert.Equal(10, JackpotDraw.Pick(prizes, 0.25));
        // A unit of 1 is above what SecureUnit may return, yet it still lands on the last prize.
        Assert.Equal(10, JackpotDraw.Pick(prizes, 1));
        // The upper bound is the largest double below 1, so the inclusive range check amounts to
        // "less than 1".
        for (var i = 0; i < 1000; i++)
            Assert.InRange(JackpotDraw.SecureUnit(), 0d, 0.9999999999999999);
    }
}
