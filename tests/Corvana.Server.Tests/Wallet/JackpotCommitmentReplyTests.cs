/*
 * Checks the commit-and-reveal scheme of the jackpot wheel through real wallet calls. The first
 * test reads an amount with its commitment, claims it, and verifies that the revealed nonce opens
 * that commitment for that amount alone among those tried. The second reads the upcoming nonce
 * straight from the database and searches the replies sent so far for it. Both loop over several
 * spins and move the server clock by the one-hour cool-down between claims.
 */
using System.Text.Json.Nodes;
using Corvana.Game.State.Fairness;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Wallet.Jackpot;

namespace Corvana.Server.Tests.Wallet;

/// <summary>Every wallet reply commits to the next jackpot amount; only the claim that pays it reveals its nonce.</summary>
public sealed class JackpotCommitmentReplyTests
{
    private static readonly long[] WedgeAmounts = [5, 10, 250];

    /// <summary>
    /// The closing brace of the base settings is cut off so the wheel can be appended as one more
    /// property; the added text closes the object again. TrimEnd removes every adjacent trailing
    /// brace, so the base text must end in just one.
    /// </summary>
    private static readonly string Wheel = TestData.GameSettings.TrimEnd().TrimEnd('}') +
        """
        , "jackpotWheelSettings": { "isActive": true, "cooldownSeconds": 3600, "order": ["coin", "banknote", "coin", "gem"],
          "WheelOptions": [
            { "id": "a", "type": "num", "amount": 5, "spriteName": "coin", "weighting": 0.6 },
            { "id": "b", "type": "num", "amount": 10, "spriteName": "banknote", "weighting": 0.3 },
            { "id": "c", "type": "jackpot_max", "amount": 250, "spriteName": "gem", "weighting": 0.1 } ] } }
        """;

    /// <summary>
    /// The credentials last 864000 seconds, ten days, which outlasts the hours by which the tests
    /// move the clock.
    /// </summary>
    private static Task<TestServer> StartAsync() =>
        TestServer.StartAsync(files: new Dictionary<string, string?> { ["wallet.json"] = WalletTestData.Wallet, ["gamesettings.json"] = Wheel },
            settings: new Dictionary<string, string?> { ["CredentialLifetimeSeconds"] = "864000" });

    private static string Commitment(JsonObject reply)
    {
        // A missing property gives null, which fails the match as well; 64 lowercase hex digits
        // stand for 32 bytes.
        var commitment = (string?)reply["nextWinCommitment_jackpotWheel"];
        Assert.Matches("^[0-9a-f]{64}$", commitment);
        return commitment!;
    }

    [Fact]
    public async Task The_claim_reveals_the_committed_amount_and_a_changed_amount_does_not_check_out()
    {
        await using var server = await StartAsync();
        var player = await WalletClient.CreateAsync(server);
        for (var spin = 0; spin < 4; spin++)
        {
            var before = (await player.CallAsync("get")).EnsureOk().Json;
            var amount = (long)before["nextWin_jackpotWheel"]!;
            var committed = Commitment(before);
            Assert.Null(before["revealedNonce_jackpotWheel"]);

            // Built once and kept, because the retry below has to send the same bytes under the
            // same idempotency key.
            var body = player.Body("claimJackpot", new { jackpotKey = "jackpotWheel", amount });
            var claim = (await player.SendAsync(body, idempotencyKey: $"spin-{spin}")).EnsureOk().Json;
            var nonce = (string)claim["revealedNonce_jackpotWheel"]!;
            Assert.Equal(amount, (long)claim["revealedAmount_jackpotWheel"]!);
            Assert.Equal(committed, (string)claim["revealedCommitment_jackpotWheel"]!);
            Assert.True(JackpotCommitment.Matches(committed, amount, nonce));
            // For a drawn 10 this tries 5, 250 and 11 with the revealed nonce, and none of them
            // may match.
            foreach (var other in WedgeAmounts.Where(a => a != amount).Append(amount + 1))
                Assert.False(JackpotCommitment.Matches(committed, other, nonce), $"{other} sats checked out against {amount}");

            // the reply already commits to the next amount, with a fresh nonce
            var next = Commitment(claim);
            // Holds even when the same amount is drawn twice running, since the new nonce alone
            // changes the commitment.
            Assert.NotEqual(committed, next);
            var stored = await server.Get<Database>().ReadAsync(c => DrawnJackpotSource.Read(c, player.Uid));
            Assert.Equal(next, JackpotCommitment.Compute(stored!.Value.Amount, stored.Value.Nonce));

            // a retried claim pays once and is answered with the same reveal
            var retry = (await player.SendAsync(body, idempotencyKey: $"spin-{spin}")).EnsureOk().Json;
            Assert.Equal(claim["currentWalletAmount"]!.GetValue<long>(), retry["currentWalletAmount"]!.GetValue<long>());
            Assert.Equal(nonce, (string)retry["revealedNonce_jackpotWheel"]!);
            Assert.Equal(amount, (long)retry["revealedAmount_jackpotWheel"]!);

            // Matches cooldownSeconds of 3600, so the next round's claim is accepted.
            server.Clock.Advance(TimeSpan.FromHours(1));
        }
    }

    [Fact]
    public async Task The_next_amounts_nonce_appears_in_no_reply_before_its_claim()
    {
        await using var server = await StartAsync();
        var player = await WalletClient.CreateAsync(server);
        var database = server.Get<Database>();
        var replies = new List<(string Operation, string Body)>();
        string? claimedNonce = null;
        for (var spin = 0; spin < 3; spin++)
        {
            replies.Add(("get", (await player.CallAsync("get")).EnsureOk().Body));
            replies.Add(("history", (await player.CallAsync("history")).EnsureOk().Body));
            replies.Add(("add", (await player.CallAsync("add", new { amountToAdd = 5 })).EnsureOk().Body));
            // Before the first claim there is no cool-down running, so an early claim could be
            // tried only from the second round on.
            if (spin > 0)
            {
                // a claim during the cool-down is refused and reveals nothing
                var early = await player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 6 });
                Assert.Equal(400, early.Status);
                replies.Add(("early claim", early.Body));
            }
            // Lowercase hex is the form in which the claim reveals the nonce, as the comparison
            // after the claim confirms.
            var secret = Convert.ToHexStringLower((await database.ReadAsync(c => DrawnJackpotSource.Read(c, player.Uid)))!.Value.Nonce);
            // From the second round the list also holds the previous claim's reply, which must not
            // leak the nonce of the amount it newly commits to.
            Assert.All(replies, r => Assert.DoesNotContain(secret, r.Body, StringComparison.OrdinalIgnoreCase));
            if (claimedNonce is not null)
                Assert.NotEqual(claimedNonce, secret);

            server.Clock.Advance(TimeSpan.FromHours(1));
            var claim = (await player.CallAsync("claimJackpot", new { jackpotKey = "jackpotWheel", amount = 5 })).EnsureOk();
            claimedNonce = (string)claim.Json["revealedNonce_jackpotWheel"]!;
            Assert.Equal(secret, claimedNonce);
            replies.Clear();
            // The nonce just revealed is expected in this reply and is cut out; the rest is
            // searched for the following nonce in the next round.
            replies.Add(("claim", claim.Body.Replace(secret, "", StringComparison.Ordinal)));
        }
    }
}
