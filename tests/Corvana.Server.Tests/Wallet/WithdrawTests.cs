/*
 * Checks how much a withdrawal pays, to whom and how often, with a minimum of 10 sats and a limit
 * of 300 a day. Tests put sats straight into the ledger through WalletFunding, withdraw through
 * the signed client and compare the reply with the balance, the history or the audit of the
 * tables. Each test has its own server and player, and days pass by advancing the test clock.
 */
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Withdrawals against the ledger: minimum, daily limit, partial payouts, one payout per request, the history.</summary>
public sealed class WithdrawTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private WalletClient _player = null!;

    public async Task InitializeAsync()
    {
        _server = await WalletTestData.StartAsync();
        _player = await WalletClient.CreateAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<WalletResult> Withdraw(long amount, string gamertag = "satoshi") =>
        _player.CallAsync("withdraw", new { amount, gamertag });

    [Fact]
    public async Task Above_the_daily_limit_pays_what_is_left_of_it()
    {
        await WalletFunding.FundAsync(_server, _player.Uid, 400);

        // The balance would cover all 400, but the day allows 300, so the request is paid in part
        // and 100 stay in the wallet.
        var first = (await Withdraw(400)).EnsureOk().Json;
        Assert.Equal(300, (long)first["withdrawalAmount"]!);
        Assert.Equal("satoshi", (string)first["gamertag"]!);
        Assert.Equal(100, (long)first["currentWalletAmount"]!);

        _server.Clock.Advance(TimeSpan.FromSeconds(5));
        // The 100 sats are there; only the used-up limit stands in the way, and the message has to
        // say so.
        Assert.Equal("Daily withdrawal limit reached, come back tomorrow to withdraw more", (await Withdraw(100)).Message);

        _server.Clock.Advance(TimeSpan.FromDays(1));
        var next = (await Withdraw(100)).EnsureOk().Json;
        Assert.Equal(100, (long)next["withdrawalAmount"]!);
        Assert.Equal(0, (long)next["currentWalletAmount"]!);
    }

    [Fact]
    public async Task The_ledger_not_the_request_bounds_a_withdrawal()
    {
        // Two minimums with two messages: an empty wallet is told what balance it needs, whereas a
        // request for 9 from a balance of 40 is told that the amount is too small.
        Assert.Equal("You need at least 10 sats to withdraw", (await Withdraw(50)).Message);
        await WalletFunding.FundAsync(_server, _player.Uid, 40);
        Assert.Equal("The smallest withdrawal is 10 sats", (await Withdraw(9)).Message);

        // asking for more than the balance pays the balance
        var paid = (await Withdraw(1_000_000)).EnsureOk().Json;
        Assert.Equal(40, (long)paid["withdrawalAmount"]!);
        Assert.Equal(0, (long)paid["currentWalletAmount"]!);
    }

    [Fact]
    public async Task A_double_press_or_retry_pays_once()
    {
        await WalletFunding.FundAsync(_server, _player.Uid, 60);
        // Body and signing time are fixed once, so the four sends are one and the same signed
        // request.
        var body = _player.Body("withdraw", new { amount = 60, gamertag = "satoshi" });
        var at = _server.Clock.GetUtcNow();

        var presses = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => _player.SendAsync(body, at)));

        // Repeats are answered with the original 60, not with an error, so a client that lost the
        // first answer still learns the outcome.
        Assert.All(presses, p => Assert.Equal(60, (long)p.EnsureOk().Json["withdrawalAmount"]!));
        var audit = Assert.Single(await WalletFunding.AuditAsync(_server));
        // Looks past the replies at the tables: a second payout would show as 120 in Paid or
        // Simulated, even if every reply looked right.
        Assert.Equal((0L, 60L, 60L), (audit.Balance, audit.Paid, audit.Simulated));
        Assert.Single((await _player.CallAsync("history")).Json["withdrawals"]!.AsArray());
    }

    /// <summary>
    /// The second value is the recipient expected in the reply, or null for a refusal. Outer spaces
    /// are trimmed and addresses put in lower case; inner spaces, markup, overlong tags, and hosts
    /// that are an IP address or have no dot are refused.
    /// </summary>
    [Theory]
    [InlineData("  satoshi_21  ", "satoshi_21")]
    [InlineData("Alice@Example.COM", "alice@example.com")]
    [InlineData("bob+tips@pay.example.org", "bob+tips@pay.example.org")]
    [InlineData("", null)]
    [InlineData("two words", null)]
    [InlineData("this-gamertag-is-far-too-long-for-zbd", null)]
    [InlineData("name@localhost", null)]
    [InlineData("name@127.0.0.1", null)]
    [InlineData("na me@example.com", null)]
    [InlineData("<b>x</b>", null)]
    public async Task Gamertags_and_lightning_addresses_are_checked_before_any_payout(string entered, string? paidTo)
    {
        await WalletFunding.FundAsync(_server, _player.Uid, 20);
        var result = await Withdraw(20, entered);
        if (paidTo is null)
        {
            Assert.Equal((400, "Enter a valid Zebedee gamertag or Lightning address"), (result.Status, result.Message));
            // A refused recipient must cost nothing, so all 20 sats are still there.
            Assert.Equal(20, (await _player.CallAsync("get")).Balance);
        }
        else
        {
            Assert.Equal(paidTo, (string)result.EnsureOk().Json["gamertag"]!);
        }
    }

    [Fact]
    public async Task History_lists_the_last_fifty_withdrawals_newest_first()
    {
        // Exactly enough for 52 withdrawals of 10, so the final balance of 0 proves that all of
        // them were debited.
        await WalletFunding.FundAsync(_server, _player.Uid, 10 * 52);
        var start = _server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        for (var i = 0; i < 52; i++)
        {
            // 30 withdrawals of 10 use up the day's 300, so the other 22 need a new day.
            if (i == 30)
                _server.Clock.Advance(TimeSpan.FromDays(1));
            // Gives every withdrawal its own time, which makes "newest first" unambiguous.
            _server.Clock.Advance(TimeSpan.FromSeconds(1));
            (await Withdraw(10, "tag" + i)).EnsureOk();
        }

        var reply = (await _player.CallAsync("history")).EnsureOk().Json;
        Assert.Equal(0, (long)reply["currentWalletAmount"]!);
        var list = reply["withdrawals"]!.AsArray();
        Assert.Equal(50, list.Count);
        var newest = list[0]!.AsObject();
        Assert.Equal(["time", "amount", "gamertag", "status"], newest.Select(p => p.Key));
        Assert.Equal(("tag51", 10L, "paid"), ((string)newest["gamertag"]!, (long)newest["amount"]!, (string)newest["status"]!));
        // 52 withdrawals cut to 50 run from tag51 down to tag2; tag0 and tag1 have dropped off the
        // end.
        Assert.Equal("tag2", (string)list[49]!["gamertag"]!);
        Assert.True((long)newest["time"]! > start);
    }
}
