/*
 * Checks DrawCheck.Verify against one well-formed round and a table of altered ones. Drawn builds
 * the round with the same DrawProof steps the verification depends on: order the entries, draw
 * with the seed, commit to the seed. Each table row changes that round in one way and names the
 * text the verdict must contain. To add a case, add a row; the theory picks it up by its key.
 */
using Corvana.Game.State.Fairness;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>The check that the game and verify-draw run: a faithful round passes, each kind of tampering is named.</summary>
public class DrawCheckTests
{
    /// <summary>
    /// Bytes 100 to 131, fixed so that the draw gives the same winner on every run. As hex the seed
    /// starts with 64, so the "another seed" case, which writes 00 there, really changes it.
    /// </summary>
    private static readonly byte[] s_seed = [.. Enumerable.Range(100, 32).Select(i => (byte)i)];

    /// <summary>A round drawn exactly as the backend draws it.</summary>
    private static PublishedRound Drawn()
    {
        // Ordered before drawing because the winning index counts through the entries in this
        // order. The counts 4, 1 and 7 give the 12 tickets stated in totalTickets below.
        var entries = DrawProof.Order(
        [
            new RoundEntry { drawId = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", tickets = 4 },
            new RoundEntry { drawId = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", tickets = 1 },
            new RoundEntry { drawId = "cccccccccccccccccccccccccccccccc", tickets = 7 },
        ]);
        var (index, winner) = DrawProof.Draw(s_seed, "camera-12", entries)!.Value;
        return new PublishedRound
        {
            roundId = "camera-12",
            prizeId = "camera",
            round = 12,
            state = PublishedRound.Drawn,
            commitment = DrawProof.Commitment(s_seed),
            seed = Convert.ToHexStringLower(s_seed),
            totalTickets = 12,
            entries = entries,
            winningIndex = index,
            winner = winner,
        };
    }

    [Fact]
    public void AFaithfulRoundIsVerified()
    {
        var verdict = DrawCheck.Verify(Drawn());
        Assert.True(verdict.Verified, verdict.ToString());
        Assert.Equal("Verified", verdict.ToString());
    }

    /// <summary>
    /// Keyed by case name. Some rows are built to trip a single rule: the second listing of an id
    /// has 0 tickets, so the sum stays 12, and the index is shifted modulo 12, so it stays in range
    /// yet always differs. A seed cut to 62 hex digits is 31 bytes, one short.
    /// </summary>
    private static readonly Dictionary<string, (Action<PublishedRound> Tamper, string Reason)> s_tampering = new()
    {
        ["another seed"] = (r => r.seed = "00" + r.seed![2..], "The seed does not match the commitment: SHA-256 of the seed is "),
        ["a short seed"] = (r => r.seed = r.seed![..62], "The seed is not 32 bytes of hex."),
        ["no seed"] = (r => r.seed = null, "The round publishes no seed."),
        ["another commitment"] = (r => r.commitment = new string('0', 64), "the commitment is 0000000000000000000000000000000000000000000000000000000000000000."),
        ["a ticket more for one id"] = (r => r.entries![0].tickets++, "The ticket counts add up to 13, but the round says 12 tickets."),
        ["a higher total"] = (r => r.totalTickets = 20, "The ticket counts add up to 12, but the round says 20 tickets."),
        ["another winner"] = (r => r.winner = new WinningTicket { drawId = r.entries!.First(e => e.drawId != r.winner!.drawId).drawId, ticket = 1 }, "The published winner is ticket #1 of "),
        ["another winning ticket"] = (r => r.winner!.ticket += 1, "but the draw gives ticket #"),
        ["no winner"] = (r => r.winner = null, "The round names no winner, but the draw gives ticket #"),
        ["another index"] = (r => r.winningIndex = (r.winningIndex + 1) % 12, "The published winning index is "),
        ["an id listed twice"] = (r => r.entries!.Add(new RoundEntry { drawId = r.entries[0].drawId, tickets = 0 }), " is listed 2 times."),
        ["no counts"] = (r => r.entries = null, "The round publishes no ticket counts."),
        ["still open"] = (r => r.state = PublishedRound.Open, "The round has not been drawn yet: its seed is revealed after the draw."),
    };

    /// <summary>
    /// Hands over the names alone; the test looks up the action itself, so each case is reported
    /// under a readable name.
    /// </summary>
    public static TheoryData<string> Tampering() => [.. s_tampering.Keys];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void ATamperedRoundFailsWithItsReason(string change)
    {
        var (tamper, reason) = s_tampering[change];
        // Built anew for each case because the action changes the round in place; a shared one
        // would carry one case's damage into the next.
        var round = Drawn();
        tamper(round);

        var verdict = DrawCheck.Verify(round);

        Assert.False(verdict.Verified, change);
        // Looks for the reason among all problems, since one change can break several rules: a
        // swapped seed may also give another winner.
        Assert.Contains(verdict.Problems, p => p.Contains(reason, StringComparison.Ordinal));
    }
}
