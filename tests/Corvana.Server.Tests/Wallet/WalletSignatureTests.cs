/*
 * Tries to act on a victim's wallet with requests whose signature or identity does not fit, and
 * checks that the server refuses them. Set-up gives the victim 25 sats from a jackpot and lets the
 * thief's identity speak for its own player first. The theory forges a withdrawal in several ways
 * and then reads the victim's history to see that nothing moved; the last test covers plain reads
 * and a newly created identity.
 */
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Who calls the wallet is the identity behind the signature: anything else is refused and changes nothing.</summary>
public sealed class WalletSignatureTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private WalletClient _victim = null!;
    private WalletClient _thief = null!;

    /// <summary>
    /// The 25 sats matter: with an empty wallet a withdrawal would fail for lack of funds, and the
    /// balance could not show a theft.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await WalletTestData.StartAsync();
        _victim = await WalletClient.CreateAsync(_server, "victim");
        _thief = await WalletClient.CreateAsync(_server, "thief");
        (await _victim.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 25 })).EnsureOk();
        (await _thief.CallAsync("get")).EnsureOk();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The labels are matched by the switch in the test. Its default arm serves the last one, so a
    /// new or misspelt label without an arm of its own would silently run as "another player's
    /// UID".
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", "MissingAuthenticationTokenException" },
        { "wrong secret", "InvalidSignatureException" },
        { "signed for lambda", "InvalidSignatureException" },
        { "body changed after signing", "InvalidSignatureException" },
        { "signed 6 minutes ago", "InvalidSignatureException" },
        { "another player's UID", "AccessDeniedException" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Forged_unsigned_and_foreign_withdrawals_are_refused_with_403(string how, string errorType)
    {
        // Names the victim as player but the thief as recipient. The arms that send it with the
        // victim's client isolate one fault: correct keys, but a signature made for another body
        // or six minutes old.
        var theirs = _thief.Body("withdraw", new { amount = 25, gamertag = "thief" }, uid: "victim");
        var result = how switch
        {
            "unsigned" => await _thief.SendAsync(theirs, sign: false),
            "wrong secret" => await _thief.SendAsync(theirs, secretKey: "not-the-secret"),
            "signed for lambda" => await _thief.SendAsync(theirs, service: "lambda"),
            "body changed after signing" => await _victim.SendAsync(_victim.Body("get"), bodyOnWire: theirs),
            "signed 6 minutes ago" => await _victim.SendAsync(theirs, signedAt: _server.Clock.GetUtcNow().AddMinutes(-6)),
            _ => await _thief.SendAsync(theirs),
        };

        Assert.Equal(403, result.Status);
        Assert.Equal(errorType, result.ErrorType);
        Assert.False(string.IsNullOrEmpty(result.Message));
        // The history must hold no withdrawal, not even a failed one, beside the untouched 25
        // sats.
        var victim = (await _victim.CallAsync("history")).EnsureOk().Json;
        Assert.Equal(25, (long)victim["currentWalletAmount"]!);
        Assert.Empty(victim["withdrawals"]!.AsArray());
    }

    [Fact]
    public async Task The_identitys_first_player_sticks()
    {
        // the thief's identity already speaks for "thief"; a call naming the victim with valid keys is still foreign
        var result = await _thief.SendAsync(_thief.Body("get", uid: "victim"));
        // Even a "get", which moves no money, is refused for a foreign player.
        Assert.Equal(403, result.Status);
        Assert.Equal("The UID of the request does not belong to the calling identity", result.Message);

        // a fresh identity cannot take over a player bound elsewhere
        var fresh = await WalletClient.CreateAsync(_server, "someone-new");
        // This identity is valid and stole no keys, but the victim already belongs to another one.
        var takeover = await fresh.SendAsync(fresh.Body("get", uid: "victim"));
        Assert.Equal(403, takeover.Status);
    }
}
