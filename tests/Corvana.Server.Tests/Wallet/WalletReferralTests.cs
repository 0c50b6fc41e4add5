/*
 * Checks sats referrals from both ends: a friend uses the owner's code and is paid at once, while
 * the owner is paid by their next "get". Requests go through the game's Framework-Wallet function,
 * whose reply is either a referral record or an error; Refusal tells the two apart. Balances are
 * read through the separate signed wallet endpoint, so a reward counts only if it reached the
 * wallet. Every test has its own server and creates its own players.
 */
using System.Text.Json;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Referrals paid in sats through "Framework-Wallet": one code per player, each reward in the ledger once.</summary>
public sealed class WalletReferralTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the JSON of refusals too, without throwing, so callers must look at Refusal before
    /// they rely on the reward fields.
    /// </summary>
    private static async Task<JsonElement> ReferralAsync(WalletClient player, string type, string? code = null) =>
        (await player.Player.CallAsync("Framework-Wallet", new { requestType = "referral", referralRequestType = type, code })).Json;

    /// <summary>
    /// Null means the request was accepted.
    /// </summary>
    private static string? Refusal(JsonElement json) => json.TryGetProperty("errorMessage", out var m) ? m.GetString() : null;

    private static async Task<long> BalanceAsync(WalletClient player) => (long)(await player.CallAsync("get")).Json["currentWalletAmount"]!;

    [Fact]
    public async Task Both_sides_are_paid_once_and_the_code_is_the_spins_code()
    {
        var owner = await WalletClient.CreateAsync(_server);
        var friend = await WalletClient.CreateAsync(_server);
        var first = await ReferralAsync(owner, "get");
        var code = first.GetProperty("code").GetString()!;
        // Nobody has used the code yet, so this first check creates or reads it and pays nothing.
        Assert.Equal((0, 0, "sats"), (first.GetProperty("referralReward").GetInt64(), first.GetProperty("newReferralCount").GetInt32(),
            first.GetProperty("context").GetString()));
        // Sats and spins share one code per player, so a code already handed out works for both.
        var spinsCode = (await owner.Player.CallAsync("Framework-GetCodes")).EnsureOk().Json.GetProperty("code").GetString();
        Assert.Equal(code, spinsCode);

        // Sent in lower case to show that letter case does not matter when a code is looked up.
        var used = await ReferralAsync(friend, "use", code.ToLowerInvariant());
        Assert.Null(Refusal(used));
        Assert.Equal(50, used.GetProperty("referralReward").GetInt64());
        Assert.Equal(50, used.GetProperty("currentWalletAmount").GetInt64());
        // The reply carries the friend's own code to pass on, not the one just used.
        Assert.NotEqual(code, used.GetProperty("code").GetString());
        Assert.Equal("A referral code has already been used on this account", Refusal(await ReferralAsync(friend, "use", code)));
        Assert.Equal(50, await BalanceAsync(friend));

        // the owner is paid by the next check, and only by that one
        var paid = await ReferralAsync(owner, "get");
        Assert.Equal((50, 1, 50), (paid.GetProperty("referralReward").GetInt64(), paid.GetProperty("newReferralCount").GetInt32(),
            paid.GetProperty("currentWalletAmount").GetInt64()));
        var again = await ReferralAsync(owner, "get");
        // The one friend was settled by the check before, so this one reports zero and the balance
        // stays at 50.
        Assert.Equal((0, 0), (again.GetProperty("referralReward").GetInt64(), again.GetProperty("newReferralCount").GetInt32()));
        Assert.Equal(50, await BalanceAsync(owner));
    }

    [Fact]
    public async Task Own_unknown_and_second_referrer_codes_are_refused_without_credit()
    {
        var owner = await WalletClient.CreateAsync(_server);
        var other = await WalletClient.CreateAsync(_server);
        var friend = await WalletClient.CreateAsync(_server);
        var code = (await ReferralAsync(owner, "get")).GetProperty("code").GetString()!;
        var otherCode = (await ReferralAsync(other, "get")).GetProperty("code").GetString()!;

        Assert.Equal("You cannot use your own referral code", Refusal(await ReferralAsync(owner, "use", code)));
        Assert.Equal("Unknown referral code", Refusal(await ReferralAsync(friend, "use", "ZZZZZZZ")));
        // SQL text gets the same answer as any code that does not exist.
        Assert.Equal("Unknown referral code", Refusal(await ReferralAsync(friend, "use", "'; DROP TABLE players;--")));
        Assert.Equal(0, await BalanceAsync(owner));

        // spins through one friend's code, then sats only through the same code
        (await friend.Player.CallAsync("Framework-Codes", new { code })).EnsureOk();
        // Using the owner's code for spins has tied this friend to the owner, so a different
        // referrer is refused even though no sats were claimed yet.
        Assert.Equal("A referral code has already been used on this account", Refusal(await ReferralAsync(friend, "use", otherCode)));
        Assert.Null(Refusal(await ReferralAsync(friend, "use", code)));
        // One reward of 50 in all; the refused attempts before it added nothing.
        Assert.Equal(50, await BalanceAsync(friend));
    }

    [Fact]
    public async Task Many_friends_at_once_pay_the_owner_once_each()
    {
        var owner = await WalletClient.CreateAsync(_server);
        var code = (await ReferralAsync(owner, "get")).GetProperty("code").GetString()!;
        var friends = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => WalletClient.CreateAsync(_server)));

        // Each of the 12 friends sends the code twice at the same time, 24 calls in all, of which
        // exactly 12 may be accepted.
        var uses = await Task.WhenAll(friends.SelectMany(f => new[] { ReferralAsync(f, "use", code), ReferralAsync(f, "use", code) }));
        Assert.Equal(12, uses.Count(u => Refusal(u) is null));
        // Two checks race for the same rewards, and how they split them is not fixed. Only the
        // sums are certain: 12 × 50 = 600 sats and 12 new referrals between them, and the balance
        // shows that nothing was paid twice.
        var checks = await Task.WhenAll(ReferralAsync(owner, "get"), ReferralAsync(owner, "get"));
        Assert.Equal(600, checks.Sum(c => c.GetProperty("referralReward").GetInt64()));
        Assert.Equal(12, checks.Sum(c => c.GetProperty("newReferralCount").GetInt32()));
        Assert.Equal(600, await BalanceAsync(owner));
    }
}
