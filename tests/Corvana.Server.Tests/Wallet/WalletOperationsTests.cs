/*
 * Drives the wallet's reward, jackpot, ad revenue, answer and configuration paths against a real
 * test server and checks the balances that come back. xUnit builds a new instance of the class for
 * each test, so InitializeAsync gives every test its own server and its own player. Most tests
 * talk through the signed wallet client; some go through the game's functions, or call the wallet
 * service directly inside a database transaction. Time comes from the server's test clock and
 * moves by Advance, which is why times are compared exactly. Balances build up within a test, so
 * its calls depend on their order.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet;

namespace Corvana.Server.Tests.Wallet;

/// <summary>The server decides every amount; a retried request counts once.</summary>
public sealed class WalletOperationsTests : IAsyncLifetime
{
    /// <summary>
    /// Left null until InitializeAsync has run, which xUnit awaits before the test body.
    /// </summary>
    private TestServer _server = null!;
    private WalletClient _player = null!;

    /// <summary>
    /// The server must be up first, because the client is created against it.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await WalletTestData.StartAsync();
        _player = await WalletClient.CreateAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Read anew at every use, so after an Advance it already gives the later time. Expected times
    /// such as Now + 60_000 therefore count from the moment of the assertion, not from the start of
    /// the test.
    /// </summary>
    private long Now => _server.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    [Fact]
    public async Task Every_reply_is_the_full_base_record()
    {
        var reply = (await _player.CallAsync("get")).EnsureOk().Json;

        // Comparing the sequences of keys pins their order as well as their names, so adding,
        // dropping or moving a property of the reply fails here.
        Assert.Equal(["active", "currentWalletAmount", "winConfig", "withdrawMin", "nextWin_jackpotWheel", "nextWinTime_jackpotWheel",
            "serverTime", "jackpotNotifications", "nextWinCommitment_jackpotWheel"], reply.Select(p => p.Key));
        Assert.True((bool)reply["active"]!);
        Assert.Equal(0, (long)reply["currentWalletAmount"]!);
        Assert.Equal(10, (long)reply["withdrawMin"]!);
        Assert.Equal(25, (long)reply["nextWin_jackpotWheel"]!);
        Assert.Equal(Now, (long)reply["serverTime"]!);
        var win = reply["winConfig"]!.AsObject();
        // The nested record is held to the same exact key order as the outer one.
        Assert.Equal(["winRate", "amountPerWin", "winnableAmount", "canPlayFeature", "nextWinTime"], win.Select(p => p.Key));
        Assert.Equal(5, (long)win["amountPerWin"]!);
        Assert.Equal(100, (long)win["winnableAmount"]!);
    }

    [Fact]
    public async Task Credits_are_the_servers_amounts_whatever_the_client_asks()
    {
        // The million asked for is ignored: the credit is the configured 5 sats per win.
        var add = (await _player.CallAsync("add", new { amountToAdd = 1_000_000 })).EnsureOk().Json;
        Assert.Equal(5, (long)add["currentWalletAmount"]!);
        // A win closes the next one off for 60 seconds and comes out of the day's 100 winnable
        // sats, leaving 95.
        Assert.Equal(Now + 60_000, (long)add["winConfig"]!["nextWinTime"]!);
        Assert.Equal(95, (long)add["winConfig"]!["winnableAmount"]!);
        // The clock has not moved since the first win, so this one is refused although it asks for
        // exactly the right amount.
        Assert.Equal("Win Not Ready", (await _player.CallAsync("add", new { amountToAdd = 5 })).Message);

        _server.Clock.Advance(TimeSpan.FromSeconds(60));
        // At exactly 60 seconds the win is open again, so the boundary itself counts as ready: 5 +
        // 5 = 10.
        Assert.Equal(10, (await _player.CallAsync("add", new { amountToAdd = 5 })).EnsureOk().Balance);

        // 1000 is asked for, but the wheel pays the 25 announced as nextWin_jackpotWheel: 10 + 25
        // = 35. The next turn opens an hour later, 3,600,000 ms.
        var jackpot = (await _player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 1000 })).EnsureOk().Json;
        Assert.Equal(35, (long)jackpot["currentWalletAmount"]!);
        Assert.Equal(Now + 3_600_000, (long)jackpot["nextWinTime_jackpotWheel"]!);
        Assert.Equal("The jackpot wheel is not ready yet",
            (await _player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 })).Message);
        // The key is checked as well as the time; an unknown wheel gets its own message, not the
        // "not ready" one.
        Assert.Equal("Unknown jackpot 'bigWheel'", (await _player.CallAsync("claimJackpot", new { jackpotKey = "bigWheel", amount = 25 })).Message);

        // 0.01 USD × 1000 sats/USD × 0.5 = 5 sats; a banner's 0.5 sat waits for the next one
        Assert.Equal(40, (await ChangeLimit("RV_Watched", 0.01)).EnsureOk().Balance);
        // The fraction is kept rather than rounded: the first banner leaves 40 and the second
        // completes a whole sat, 41. Rounding each down would stay at 40, rounding each up would
        // already show 41 here.
        Assert.Equal(40, (await ChangeLimit("Banner_Shown", 0.005)).EnsureOk().Balance);
        // Gives the second banner a later signing time. The same body signed at the same moment
        // counts as a resend, as the retry test shows, and would earn nothing.
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(41, (await ChangeLimit("Banner_Shown", 0.005)).EnsureOk().Balance);
    }

    /// <summary>
    /// The daily cap test has 0.5 accepted, so 0.51 lies just past the highest plausible report.
    /// The unknown event carries a revenue that is fine for RV_Watched, so only its name can be the
    /// reason for the refusal.
    /// </summary>
    [Theory]
    [InlineData("RV_Watched", 0.51, "The reported ad revenue is not plausible")]
    [InlineData("RV_Watched", -0.01, "The reported ad revenue is not plausible")]
    [InlineData("Inter_Watched", 0.01, "Unknown ad event 'Inter_Watched'")]
    public async Task Implausible_ad_reports_are_refused(string name, double revenue, string message)
    {
        var result = await ChangeLimit(name, revenue);
        Assert.Equal(400, result.Status);
        Assert.Equal(message, result.Message);
        // The refusal must also leave the wallet untouched, so the balance is read back with a
        // separate request.
        Assert.Equal(0, (await _player.CallAsync("get")).Balance);
    }

    [Fact]
    public async Task Ad_revenue_stops_at_the_daily_cap_until_the_next_day()
    {
        // By the rate that turns 0.01 into 5 sats, 0.5 is worth 250; the day's cap cuts the credit
        // to 200.
        Assert.Equal(200, (await ChangeLimit("RV_Watched", 0.5)).EnsureOk().Balance);
        Assert.Equal(200, (await ChangeLimit("RV_Watched", 0.5)).EnsureOk().Balance);
        _server.Clock.Advance(TimeSpan.FromDays(1));
        // A full day later the cap starts afresh and lets another 200 through, on top of the
        // first: 400.
        Assert.Equal(400, (await ChangeLimit("RV_Watched", 0.5)).EnsureOk().Balance);
    }

    [Fact]
    public async Task A_retried_request_counts_once()
    {
        // the same signed request resent (a lost answer, a replay): one credit
        var body = _player.Body("changeLimit", new { eventData = new { name = "RV_Watched", adRevenue = 0.02 } });
        // Captured once so that both sends carry the same body and signing time; 0.02 × 1000 × 0.5
        // = 10 sats, credited by the first alone. The second must still succeed and show the
        // balance.
        var signedAt = _server.Clock.GetUtcNow();
        Assert.Equal(10, (await _player.SendAsync(body, signedAt)).EnsureOk().Balance);
        Assert.Equal(10, (await _player.SendAsync(body, signedAt)).EnsureOk().Balance);

        // re-signed later with the same signed Idempotency-Key: still once
        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        // The body is the same as before, but a new signing time and key make it a new request: 10
        // + 10 = 20.
        Assert.Equal(20, (await _player.SendAsync(body, idempotencyKey: "ad-7")).EnsureOk().Balance);
        _server.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(20, (await _player.SendAsync(body, idempotencyKey: "ad-7")).EnsureOk().Balance);

        // an unsigned key could be changed by anyone, so it is not what makes a request unique
        var replay = _server.Clock.GetUtcNow();
        // The signing time is new again, so the first send earns 10 more. The second differs only
        // in its unsigned key and is recognised as the same request, staying at 30.
        Assert.Equal(30, (await _player.SendAsync(body, replay, idempotencyKey: "x-1", signIdempotencyKey: false)).EnsureOk().Balance);
        Assert.Equal(30, (await _player.SendAsync(body, replay, idempotencyKey: "x-2", signIdempotencyKey: false)).EnsureOk().Balance);
    }

    [Fact]
    public async Task Jackpot_wins_are_announced_to_others_under_display_names()
    {
        // A second player has to win, because a winner is not shown their own jackpot, as the last
        // check before the clock moves confirms.
        var winner = await WalletClient.CreateAsync(_server, "winner-uid-123");
        (await winner.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 })).EnsureOk();

        var seen = (await _player.CallAsync("get")).EnsureOk().Json["jackpotNotifications"]!.AsArray();
        var note = Assert.Single(seen)!.AsObject();
        Assert.Equal(["amount", "title", "body", "playerName", "jackpotName", "Seen"], note.Select(p => p.Key));
        Assert.Equal(25, (long)note["amount"]!);
        Assert.Equal("jackpotWheel", (string)note["jackpotName"]!);
        Assert.Equal(WalletService.DisplayName("winner-uid-123"), (string)note["playerName"]!);
        // Searches the whole serialised array, so the raw player id may not slip out through the
        // title or body either.
        Assert.DoesNotContain("winner-uid-123", seen.ToJsonString());
        Assert.Empty((await winner.CallAsync("get")).EnsureOk().Json["jackpotNotifications"]!.AsArray());

        _server.Clock.Advance(TimeSpan.FromHours(25));
        Assert.Empty((await _player.CallAsync("get")).EnsureOk().Json["jackpotNotifications"]!.AsArray());
    }

    [Fact]
    public async Task A_claimed_message_reward_lands_in_the_wallet_and_verdicts_carry_the_balance()
    {
        // The reward is claimed through the game's function, not the wallet's endpoint, yet its
        // answer carries the wallet fields.
        var claim = (await _player.Player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).EnsureOk().Json;
        Assert.Equal(100, claim.GetProperty("currentWalletAmount").GetInt64());
        Assert.True(claim.TryGetProperty("winConfig", out _));
        // A second claim of the same message fails, and the balance read afterwards is still 100.
        Assert.Equal("Unhandled", (await _player.Player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).FunctionError);
        Assert.Equal(100, (await _player.CallAsync("get")).Balance);

        // Takes the interface from the server's services, to show that the game side is handed the
        // real wallet service.
        var source = _server.Get<IWalletReplySource>();
        Assert.IsType<WalletService>(source);
        var fields = await _server.Get<Corvana.Server.Storage.Database>().ReadAsync(c => source.Read(c, _player.Uid));
        Assert.Equal(100, fields.CurrentWalletAmount);
        // verdicts commit to the next jackpot amount like every other wallet reply
        Assert.NotNull(fields.NextWinCommitmentJackpotWheel);
        // Both ways of reading must give the same commitment, or a player would see the promised
        // jackpot change between replies.
        Assert.Equal((string?)(await _player.CallAsync("get")).Json["nextWinCommitment_jackpotWheel"], fields.NextWinCommitmentJackpotWheel);
    }

    [Fact]
    public async Task A_right_answer_wins_once_per_interval_and_a_wrong_one_never()
    {
        var source = _server.Get<IWalletReplySource>();
        var database = _server.Get<Corvana.Server.Storage.Database>();
        // Runs inside a write because a right answer may credit the ledger. The key identifies the
        // verdict, so repeating it is a retry, while a new key is a new answer.
        Task<long?> Answer(string key, bool correct) =>
            database.WriteAsync(c => source.ReadAfterAnswer(c, _player.Uid, key, correct).CurrentWalletAmount);

        Assert.Equal(0, await Answer("answer:q1:1", correct: false));
        Assert.Equal(5, await Answer("answer:q2:2", correct: true));
        // the same verdict written again, and a second right answer before the interval, win nothing more
        Assert.Equal(5, await Answer("answer:q2:2", correct: true));
        // A new key gets past the retry rule but not the 60-second interval, which is still
        // running since q2.
        Assert.Equal(5, await Answer("answer:q3:3", correct: true));

        _server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(10, await Answer("answer:q4:4", correct: true));
        Assert.Equal(10, (await _player.CallAsync("get")).Balance);
    }

    [Fact]
    public async Task An_edit_of_wallet_json_applies_at_once_and_a_broken_one_keeps_the_last_good_values()
    {
        var path = Path.Combine(_server.DataFolder, "wallet.json");
        // Replaces exact text of the test configuration. Should its spacing or value change there,
        // nothing would be replaced and the next assertion would fail.
        File.WriteAllText(path, WalletTestData.Wallet.Replace("\"withdrawMin\": 10", "\"withdrawMin\": 20", StringComparison.Ordinal));
        Assert.Equal(20, (long)(await _player.CallAsync("get")).Json["withdrawMin"]!);

        // Two kinds of broken file follow: cut-off JSON, then valid JSON with a negative minimum.
        // Both must leave 20 in force; the 10 the server started with would mean a fall back to
        // older values.
        File.WriteAllText(path, "{ \"withdrawMin\": ");
        Assert.Equal(20, (long)(await _player.CallAsync("get")).Json["withdrawMin"]!);
        File.WriteAllText(path, "{ \"withdrawMin\": -3 }");
        Assert.Equal(20, (long)(await _player.CallAsync("get")).Json["withdrawMin"]!);

        // a wallet switched off says so, and refuses credits like the gateway does, with the error type the HTTP transport reads
        File.WriteAllText(path, WalletTestData.Wallet.Replace("\"active\": true", "\"active\": false", StringComparison.Ordinal));
        // Reading still works while the wallet is off; it is the credit that gets refused.
        Assert.False((bool)(await _player.CallAsync("get")).Json["active"]!);
        var off = await _player.CallAsync("add");
        Assert.Equal((403, "AccessDeniedException"), (off.Status, off.ErrorType));
    }

    /// <summary>
    /// The first case reaches the code lookup and fails there; the second is turned away on its
    /// type, before its code matters. Both come back as function errors rather than HTTP statuses.
    /// </summary>
    [Theory]
    [InlineData("use", "Unknown referral code")]
    [InlineData("other", "Unknown referralRequestType 'other'")]
    public async Task Framework_Wallet_routes_referrals(string type, string message)
    {
        var result = await _player.Player.CallAsync("Framework-Wallet", new { requestType = "referral", referralRequestType = type, code = "ABC" });
        Assert.Equal("Unhandled", result.FunctionError);
        Assert.Equal(message, result.Json.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task Bad_requests_get_a_message()
    {
        Assert.Equal("Unknown requestType 'steal'", (await _player.CallAsync("steal")).Message);
        // These bytes are signed like any body, so the request gets past the signature check and
        // fails on parsing.
        var notJson = await _player.SendAsync("{nope"u8.ToArray());
        Assert.Equal((400, "The request body is not valid JSON"), (notJson.Status, notJson.Message));
        Assert.Equal(400, (await _player.CallAsync("withdraw", new { amount = "lots", gamertag = "me" })).Status);
    }

    private Task<WalletResult> ChangeLimit(string name, double revenue) =>
        _player.CallAsync("changeLimit", new { eventData = new JsonObject { ["name"] = name, ["adRevenue"] = revenue } });
}
