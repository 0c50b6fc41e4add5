/*
 * Covers the referral functions by sending signed calls to a live test server, as the game client
 * would. xUnit builds a new instance for each test, so InitializeAsync gives every test its own
 * server and player store, and DisposeAsync stops it. CodesAsync is the shared way to look at a
 * player's referral state, but that look has an effect: it hands over the pending reward, and the
 * next look starts from zero. The order of CodesAsync calls in a test therefore matters.
 */
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>Referral codes: one's own code, claiming another's once, bonus spins for both sides.</summary>
public sealed class ReferralTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Returns the player's own code, the spins waiting for it and the number of referrals behind
    /// them. Calling it collects what is pending, so an extra call made while debugging would
    /// change the later asserts.
    /// </summary>
    private static async Task<(string Code, int Reward, int Count)> CodesAsync(SignedLambdaClient player)
    {
        var json = (await player.CallAsync("Framework-GetCodes")).EnsureOk().Json;
        return (json.GetProperty("code").GetString()!, json.GetProperty("referralReward").GetInt32(),
            json.GetProperty("totalReferralsRemaining").GetInt32());
    }

    [Fact]
    public async Task Both_sides_get_spins_and_the_owner_hears_once()
    {
        var owner = await _server.NewPlayerAsync();
        var friend = await _server.NewPlayerAsync();
        var (code, reward, _) = await CodesAsync(owner);
        Assert.Matches("^[A-Z2-9]{7}$", code);
        Assert.Equal(0, reward);

        // Sent in lower case although codes are issued in upper case, so the lookup has to ignore
        // case.
        var claim = (await friend.CallAsync("Framework-Codes", new { code = code.ToLowerInvariant() })).EnsureOk().Json;
        var rewards = claim.GetProperty("rewards");
        Assert.Equal(1, rewards.GetArrayLength());
        Assert.Equal(3, rewards[0].GetProperty("rewardAmount").GetInt32());

        // One claim is worth 3 spins to the owner. The first read returns (3, 1), and the
        // identical second read returns (0, 0) because the reward was already handed over.
        Assert.Equal((code, 3, 1), await CodesAsync(owner));
        Assert.Equal((code, 0, 0), await CodesAsync(owner));
    }

    [Fact]
    public async Task Codes_are_claimed_once_never_ones_own_and_must_exist()
    {
        var owner = await _server.NewPlayerAsync();
        var friend = await _server.NewPlayerAsync();
        var (code, _, _) = await CodesAsync(owner);
        var (friendCode, _, _) = await CodesAsync(friend);

        // The refused attempts come before the valid claim on purpose: a refusal must not use up
        // the account's single claim, or the EnsureOk below would fail.
        Assert.Equal("You cannot use your own referral code", (await owner.CallAsync("Framework-Codes", new { code })).Json.GetProperty("errorMessage").GetString());
        Assert.Equal("Unknown referral code", (await friend.CallAsync("Framework-Codes", new { code = "ZZZZZZZ" })).Json.GetProperty("errorMessage").GetString());
        Assert.Equal("Unknown referral code", (await friend.CallAsync("Framework-Codes", new { code = "'; DROP TABLE players;--" })).Json.GetProperty("errorMessage").GetString());
        (await friend.CallAsync("Framework-Codes", new { code })).EnsureOk();
        Assert.Equal("A referral code has already been used on this account",
            (await friend.CallAsync("Framework-Codes", new { code })).Json.GetProperty("errorMessage").GetString());

        // the owner may still use somebody else's code once
        (await owner.CallAsync("Framework-Codes", new { code = friendCode })).EnsureOk();
        // Still 3 spins for 1 referral: the owner's own claim of friendCode adds nothing to what
        // the owner's code earned.
        Assert.Equal((code, 3, 1), await CodesAsync(owner));
    }

    [Fact]
    public async Task Many_friends_claiming_at_once_are_all_counted_once()
    {
        var owner = await _server.NewPlayerAsync();
        var (code, _, _) = await CodesAsync(owner);
        var friends = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => _server.NewPlayerAsync()));

        // Twenty different players claim the same code at once, so the contended value is the
        // owner's tally. The second wave starts after the first has finished, which makes every
        // one of its calls a repeat.
        var claims = await Task.WhenAll(friends.Select(f => f.CallAsync("Framework-Codes", new { code })));
        var doubles = await Task.WhenAll(friends.Select(f => f.CallAsync("Framework-Codes", new { code })));

        Assert.All(claims, c => c.EnsureOk());
        Assert.All(doubles, d => Assert.Equal("Unhandled", d.FunctionError));
        // 20 claims at 3 spins make 60. A lost update would give less, a counted repeat more.
        Assert.Equal((code, 60, 20), await CodesAsync(owner));
    }
}
