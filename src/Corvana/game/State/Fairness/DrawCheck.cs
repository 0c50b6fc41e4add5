/*
 * Recomputes a drawn round from the data it publishes and lists each disagreement as a line of
 * text. Verify turns the seed into a commitment and, through DrawProof, into a winning index and
 * ticket, then compares these with what the round states. A mismatch only adds a line and lets the
 * checks go on; an undrawn round, an unusable seed or a round without tickets ends them early with
 * no computed winner. DrawVerdict carries the lines together with the computed result.
 */
using System.Globalization;

namespace Corvana.Game.State.Fairness;

/// <summary>The result of checking a round: verified, or each thing that does not match.</summary>
internal sealed record DrawVerdict(IReadOnlyList<string> Problems, long? Index, WinningTicket? Winner)
{
    public const string VerifiedText = "Verified";

    /// <summary>
    /// Derived from Problems on each read, so a copy made with one more problem, as
    /// DrawVerification makes, stops being verified with no separate flag to update.
    /// </summary>
    public bool Verified => Problems.Count == 0;

    public override string ToString() => Verified ? VerifiedText : string.Join("\n", Problems);
}

/// <summary>Recomputes a published round's commitment and winner and says where the published data disagrees.</summary>
/// <remarks>Shared source: the game's "Verify" button and the backend's verify-draw command run the same check.</remarks>
internal static class DrawCheck
{
    public static DrawVerdict Verify(PublishedRound round)
    {
        var problems = new List<string>();
        if (round.state != PublishedRound.Drawn)
        {
            problems.Add("The round has not been drawn yet: its seed is revealed after the draw.");
            return new DrawVerdict(problems, null, null);
        }
        if (string.IsNullOrEmpty(round.commitment))
            problems.Add("The round publishes no commitment.");
        // The later steps all need the 32 seed bytes, so a bad seed ends the check, while a
        // missing commitment is only noted.
        if (!DrawProof.TryParseSeed(round.seed, out var seed))
        {
            problems.Add(round.seed is null ? "The round publishes no seed." : "The seed is not 32 bytes of hex.");
            return new DrawVerdict(problems, null, null);
        }
        var hash = DrawProof.Commitment(seed);
        if (round.commitment is { Length: > 0 } c && !string.Equals(hash, c, StringComparison.OrdinalIgnoreCase))
            problems.Add($"The seed does not match the commitment: SHA-256 of the seed is {hash}, the commitment is {c}.");

        var entries = round.entries ?? [];
        if (round.entries is null)
            problems.Add("The round publishes no ticket counts.");
        foreach (var twice in entries.GroupBy(e => e.drawId, StringComparer.Ordinal).Where(g => g.Count() > 1))
            problems.Add($"Draw id {twice.Key} is listed {twice.Count()} times.");
        foreach (var bad in entries.Where(e => e.tickets < 0))
            problems.Add($"Draw id {bad.drawId} has a negative ticket count ({bad.tickets}).");
        long sum = 0;
        // Counts of zero or less are skipped just as DrawProof.Order skips them: counts 2, 0 and 3
        // must match a published total of 5.
        foreach (var e in entries.Where(e => e.tickets > 0))
            sum += e.tickets;
        if (sum != round.totalTickets)
            problems.Add(string.Format(CultureInfo.InvariantCulture,
                "The ticket counts add up to {0}, but the round says {1} tickets.", sum, round.totalTickets));

        var drawn = DrawProof.Draw(seed, round.roundId ?? "", entries);
        if (drawn is null)
        {
            if (round.winner is not null)
                problems.Add($"The round names {round.winner} as the winner, but nobody holds a ticket.");
            return new DrawVerdict(problems, null, null);
        }
        // With counts a: 2 and b: 3, index 3 passes a's two tickets and leaves 1, which is ticket
        // #2 of b.
        var (index, ticket) = drawn.Value;
        if (round.winner is null)
            problems.Add($"The round names no winner, but the draw gives {ticket}.");
        else if (round.winner.drawId != ticket.drawId || round.winner.ticket != ticket.ticket)
            problems.Add($"The published winner is {round.winner}, but the draw gives {ticket}.");
        if (round.winningIndex is { } published && published != index)
            problems.Add(string.Format(CultureInfo.InvariantCulture,
                "The published winning index is {0}, but the draw gives {1}.", published, index));
        return new DrawVerdict(problems, index, ticket);
    }
}
