/*
 * Checks how sats are paid out through ZBD, first at the provider alone and then through the whole
 * wallet. Both classes start a new FakeZbd for each test: the test scripts a route's answers with
 * On, makes its call, and reads the recorded Requests to see what was really sent. A central rule
 * is that a payment whose fate is unclear counts as neither paid nor failed. ZbdWithdrawalTests
 * acts as a player against a TestServer and borrows Scripted from the provider tests, so both
 * layers face the same error answers.
 */
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Payouts;
using Microsoft.Extensions.Logging.Abstractions;
using static Corvana.Server.Tests.Wallet.FakeZbd;

namespace Corvana.Server.Tests.Wallet;

/// <summary>The ZBD provider against a loopback fake that speaks the API's shapes; nothing calls the real service.</summary>
public sealed class ZbdPayoutProviderTests : IAsyncLifetime
{
    private static readonly PayoutRecipient Alice = new(RecipientKind.Gamertag, "alice");
    private static readonly PayoutRecipient Bob = new(RecipientKind.LightningAddress, "bob@pay.example.org");

    private FakeZbd _zbd = null!;
    private ZbdPayoutProvider _provider = null!;

    public async Task InitializeAsync()
    {
        _zbd = await FakeZbd.StartAsync();
        // generous for a loaded machine; the time-out cases use their own impatient provider
        _provider = new ZbdPayoutProvider(_zbd.BaseAddress, ApiKey, TimeSpan.FromSeconds(30), NullLogger<ZbdPayoutProvider>.Instance);
    }

    public async Task DisposeAsync()
    {
        _provider.Dispose();
        await _zbd.DisposeAsync();
    }

    /// <summary>
    /// Only the 400 is a verdict on the recipient. A rejected key, a rate limit, a server error,
    /// unreadable text and silence say nothing about alice, so they must come back as unavailable
    /// and not as an unknown gamertag.
    /// </summary>
    public static TheoryData<string, bool, bool> GamertagLookups => new()
    {
        // answer, accepted, provider unavailable
        { "ok", true, false },
        { "400 unknown gamertag", false, false },
        { "401", false, true },
        { "429", false, true },
        { "500", false, true },
        { "not json", false, true },
        { "time-out", false, true },
    };

    [Theory]
    [MemberData(nameof(GamertagLookups))]
    public async Task A_gamertag_is_looked_up_before_anything_is_paid(string answer, bool accepted, bool unavailable)
    {
        _zbd.On("GET /v0/user-id/gamertag/alice", Scripted(answer, """{"id":"2f0b6c9e-user"}"""));

        // Null for each answer but "time-out", so the next line falls back to the shared provider;
        // using skips a null.
        using var impatient = For(answer);
        var check = await (impatient ?? _provider).CheckRecipientAsync(Alice, 21, CancellationToken.None);

        Assert.Equal((accepted, unavailable), (check.Ok, check.Unavailable));
        // The provider words this refusal itself and names the gamertag; the service's own "No
        // user found with this gamertag" is not passed on.
        if (answer == "400 unknown gamertag")
            Assert.Equal("No Zebedee account has the gamertag alice", check.Error);
        Assert.All(_zbd.Requests, r => Assert.Equal(ApiKey, r.ApiKey));
    }

    /// <summary>
    /// A 4xx answer means the service refused the request, so nothing was paid and Failed is
    /// certain. "not json" arrives with status 200 and still ends as Unknown, because the status
    /// alone does not prove a payment.
    /// </summary>
    public static TheoryData<string, PayoutState> GamertagPayments => new()
    {
        { "ok", PayoutState.Completed },
        { "400 insufficient", PayoutState.Failed },
        { "401", PayoutState.Failed },
        { "429", PayoutState.Failed },
        // the payment may or may not have been made: never failed, never resent
        { "500", PayoutState.Unknown },
        { "not json", PayoutState.Unknown },
        { "time-out", PayoutState.Unknown },
    };

    [Theory]
    [MemberData(nameof(GamertagPayments))]
    public async Task A_gamertag_payment_is_completed_failed_or_unknown(string answer, PayoutState state)
    {
        _zbd.On("POST /v0/gamertag/send-payment",
            Scripted(answer, """{"id":"p1","status":"settled","transactionId":"tx-77","receiverId":"r","amount":"21000","comment":"Test"}"""));

        using var impatient = For(answer);
        var result = await (impatient ?? _provider).SendAsync(new PayoutRequest("our-id", Alice, 21, "Test payout"), CancellationToken.None);

        Assert.Equal(state, result.State);
        if (state == PayoutState.Completed)
            Assert.Equal("tx-77", result.Reference);
        if (answer == "400 insufficient")
            Assert.Equal("Insufficient balance", result.Error);
        // Exactly one request in all cases: the provider neither retries after a 429, a 500 or a
        // time-out, nor looks the gamertag up again before paying.
        var sent = Assert.Single(_zbd.Requests);
        // Amounts go out in millisats and as a string: 21 sats become "21000". The body has no
        // place for "our-id", unlike the Lightning address payment, which carries it as
        // internalId.
        Assert.Equal("""{"gamertag":"alice","amount":"21000","description":"Test payout"}""", sent.Body);
    }

    [Fact]
    public async Task A_lightning_address_is_validated_paid_and_followed_until_completed()
    {
        // The limits are in millisats: 1000 to 100000 means 1 to 100 sats. The 50 sats asked for
        // first are 50000 and fit; the 500 asked for next are 500000 and do not.
        _zbd.On("GET /v0/ln-address/validate/bob@pay.example.org",
            Answer.Ok("""{"valid":true,"metadata":{"minSendable":1000,"maxSendable":100000,"commentAllowed":100}}"""));
        Assert.True((await _provider.CheckRecipientAsync(Bob, 50, CancellationToken.None)).Ok);
        var tooMuch = await _provider.CheckRecipientAsync(Bob, 500, CancellationToken.None);
        Assert.Equal("This Lightning address accepts between 1 and 100 sats", tooMuch.Error);

        _zbd.On("POST /v0/ln-address/send-payment", Answer.Ok("""{"id":"ln-9","fee":"1000","amount":"50000","status":"processing","transactionId":"t"}"""));
        var sent = await _provider.SendAsync(new PayoutRequest("our-id", Bob, 50, "Test payout"), CancellationToken.None);
        // "processing" is Pending, and the reference is the transactionId "t", not the id "ln-9".
        // The status route scripted below is built from that reference, so picking the other field
        // would break the follow-up.
        Assert.Equal((PayoutState.Pending, "t"), (sent.State, sent.Reference));
        Assert.Contains("\"internalId\":\"our-id\"", _zbd.Requests.Last().Body);

        // Two answers for one route are given out in order, so the first status call sees
        // "processing" and the second "completed".
        _zbd.On("GET /v0/payments/t", Answer.Ok("""{"id":"t","status":"processing"}"""), Answer.Ok("""{"id":"t","status":"completed","fee":"1000"}"""));
        Assert.Equal(PayoutState.Pending, (await _provider.GetStatusAsync("our-id", Bob, "t", CancellationToken.None)).State);
        var done = await _provider.GetStatusAsync("our-id", Bob, "t", CancellationToken.None);
        // The fee arrives as the string "1000" and is kept in millisats, not turned into 1 sat.
        Assert.Equal((PayoutState.Completed, 1000L), (done.State, done.FeeMsats));
    }

    [Fact]
    public async Task A_bad_lightning_address_is_refused()
    {
        // This answer has no metadata, so the refusal must come from the valid flag before any
        // limits are read. It is a verdict on the address, hence not Unavailable.
        _zbd.On("GET /v0/ln-address/validate/bob@pay.example.org", Answer.Ok("""{"valid":false}"""));
        var check = await _provider.CheckRecipientAsync(Bob, 50, CancellationToken.None);
        Assert.Equal((false, false, "This Lightning address cannot receive payments"), (check.Ok, check.Unavailable, check.Error));
    }

    [Fact]
    public void Without_its_key_the_provider_does_not_start()
    {
        // The key is one space: blank counts as missing, and the message has to name the setting
        // that must be filled in.
        var e = Assert.Throws<InvalidOperationException>(() =>
            new ZbdPayoutProvider(_zbd.BaseAddress, " ", TimeSpan.FromSeconds(1), NullLogger<ZbdPayoutProvider>.Instance));
        Assert.Contains("ZBD_API_KEY", e.Message);
        // The key is good this time, so the address alone must cause the exception: plain http to
        // a host that is not the local machine.
        Assert.Throws<InvalidOperationException>(() =>
            new ZbdPayoutProvider(new Uri("http://api.example.org/"), ApiKey, TimeSpan.FromSeconds(1), NullLogger<ZbdPayoutProvider>.Instance));
    }

    /// <summary>
    /// Gives "time-out" a provider that stops waiting after 300 ms, so the case does not sit out
    /// the shared provider's 30 seconds. The caller disposes it.
    /// </summary>
    private ZbdPayoutProvider? For(string answer) => answer == "time-out"
        ? new ZbdPayoutProvider(_zbd.BaseAddress, ApiKey, TimeSpan.FromMilliseconds(300), NullLogger<ZbdPayoutProvider>.Instance)
        : null;

    /// <summary>
    /// Turns a case name into an answer; data is used by "ok" alone, so callers scripting an error
    /// may pass an empty string. A name that is not listed hangs like "time-out", but For gives it
    /// no short limit, so a misspelt one waits for the 30 second time-out.
    /// </summary>
    internal static Answer Scripted(string answer, string data) => answer switch
    {
        "ok" => Answer.Ok(data),
        "400 unknown gamertag" => new Answer(400, """{"success":false,"message":"No user found with this gamertag"}"""),
        "400 insufficient" => new Answer(400, """{"success":false,"message":"Insufficient balance"}"""),
        "401" => new Answer(401, """{"success":false,"message":"Invalid API key"}"""),
        "429" => new Answer(429, """{"success":false,"message":"Too many requests"}"""),
        "500" => new Answer(500, """{"success":false,"message":"Internal error"}"""),
        "not json" => new Answer(200, "<html>gateway</html>"),
        _ => Answer.Hangs,
    };
}

/// <summary>The wallet paying through the ZBD provider (chosen by settings) against the fake.</summary>
public sealed class ZbdWithdrawalTests : IAsyncLifetime
{
    private FakeZbd _zbd = null!;
    private TestServer _server = null!;
    private WalletClient _player = null!;

    public async Task InitializeAsync()
    {
        // The key has to be in the environment before the server starts, since the provider throws
        // when it is built without one.
        Environment.SetEnvironmentVariable(Corvana.Server.Wallet.WalletOptions.ZbdApiKeyVariable, ApiKey);
        _zbd = await FakeZbd.StartAsync();
        // The fake must already be running here, because its address goes into the server's
        // settings.
        _server = await WalletTestData.StartAsync(new Dictionary<string, string?>
        {
            ["Wallet:PayoutProvider"] = "zbd",
            ["Wallet:ZbdBaseUrl"] = _zbd.BaseAddress.ToString(),
            ["Wallet:PayoutTimeout"] = "00:00:30",
        });
        _player = await WalletClient.CreateAsync(_server);
        // The tests below count on this opening balance of 100 sats.
        await WalletFunding.FundAsync(_server, _player.Uid, 100);
    }

    public async Task DisposeAsync()
    {
        // The server stops before the fake it sends its payouts to.
        await _server.DisposeAsync();
        await _zbd.DisposeAsync();
    }

    [Fact]
    public async Task A_refused_gamertag_changes_nothing()
    {
        _zbd.On("GET /v0/user-id/gamertag/nobody", ZbdPayoutProviderTests.Scripted("400 unknown gamertag", ""));

        var result = await _player.CallAsync("withdraw", new { amount = 100, gamertag = "nobody" });

        // A refused recipient is the caller's error, 400. A payment that fails later gives 502
        // instead.
        Assert.Equal((400, "No Zebedee account has the gamertag nobody"), (result.Status, result.Message));
        Assert.DoesNotContain(_zbd.Requests, r => r.Route.StartsWith("POST", StringComparison.Ordinal));
        var history = (await _player.CallAsync("history")).EnsureOk().Json;
        // The balance is whole and there is no withdrawal record, so the check ran before anything
        // was debited or written down.
        Assert.Equal(100, (long)history["currentWalletAmount"]!);
        Assert.Empty(history["withdrawals"]!.AsArray());
    }

    [Fact]
    public async Task A_failed_payment_is_reversed_and_shows_as_failed()
    {
        _zbd.On("GET /v0/user-id/gamertag/alice", Answer.Ok("""{"id":"u-1"}"""))
            .On("POST /v0/gamertag/send-payment", ZbdPayoutProviderTests.Scripted("400 insufficient", ""));

        var result = await _player.CallAsync("withdraw", new { amount = 100, gamertag = "alice" });

        Assert.Equal(502, result.Status);
        Assert.Equal("The payout could not be made (Insufficient balance). Your sats are back in your wallet.", result.Message);
        var history = (await _player.CallAsync("history")).EnsureOk().Json;
        Assert.Equal(100, (long)history["currentWalletAmount"]!);
        Assert.Equal("failed", (string)Assert.Single(history["withdrawals"]!.AsArray())!["status"]!);
        // The 100 sats went out as 100000 millisats, so the payment was really tried and the
        // unchanged balance is a reversal, not an early refusal.
        Assert.Contains(_zbd.Requests, r => r.Body.Contains("\"amount\":\"100000\"", StringComparison.Ordinal));

        // what failed does not count towards the day's limit (300): the whole limit is still there
        await WalletFunding.FundAsync(_server, _player.Uid, 300);
        _zbd.On("POST /v0/gamertag/send-payment", Answer.Ok("""{"id":"p2","status":"settled","transactionId":"tx-2","amount":"300000"}"""));
        // The wallet now holds 400. The request is cut to the limit of 300 instead of being
        // refused, which leaves 100; had the failed 100 counted, only 200 could have gone out.
        var paid = (await _player.CallAsync("withdraw", new { amount = 400, gamertag = "alice" })).EnsureOk().Json;
        Assert.Equal((300L, 100L), ((long)paid["withdrawalAmount"]!, (long)paid["currentWalletAmount"]!));
    }

    [Fact]
    public async Task A_payment_cut_off_by_a_server_error_stays_debited_and_is_never_resent()
    {
        _zbd.On("GET /v0/user-id/gamertag/alice", Answer.Ok("""{"id":"u-1"}"""))
            .On("POST /v0/gamertag/send-payment", ZbdPayoutProviderTests.Scripted("500", ""));

        // The player gets a normal success although ZBD answered 500: the sats may have left, so
        // they stay debited and the balance is 0.
        var result = (await _player.CallAsync("withdraw", new { amount = 100, gamertag = "alice" })).EnsureOk().Json;
        Assert.Equal(100, (long)result["withdrawalAmount"]!);
        Assert.Equal(0, (long)result["currentWalletAmount"]!);

        _server.Clock.Advance(TimeSpan.FromMinutes(5));
        // Runs the settling of open payouts by hand, at the advanced clock's time. It must neither
        // give the sats back nor pay again while the outcome is unknown.
        await _server.Get<Corvana.Server.Wallet.WalletService>().SettleOpenAsync(_server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None);
        Assert.Equal("pending", (string)(await _player.CallAsync("history")).Json["withdrawals"]![0]!["status"]!);
        // Counted after the settling run, so it covers a second payment from there as well as one
        // from the withdrawal.
        Assert.Single(_zbd.Requests, r => r.Route.StartsWith("POST", StringComparison.Ordinal));
    }
}
