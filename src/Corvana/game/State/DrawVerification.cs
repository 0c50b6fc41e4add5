using Corvana.Game.State.Fairness;

namespace Corvana.Game.State;

/// <summary>The game's check of a drawn round: the shared recomputation, plus the commitment this run was
/// shown while the round was open.</summary>
internal static class DrawVerification
{
    public static DrawVerdict Check(PublishedRound round)
    {
        var verdict = DrawCheck.Verify(round);
        var seen = DrawCommitments.Seen(round.roundId);
        if (seen is null || round.commitment is null || string.Equals(seen, round.commitment, StringComparison.OrdinalIgnoreCase))
            return verdict;
        return verdict with
        {
            Problems = [.. verdict.Problems, $"The commitment changed: it was {seen} while the round was open, now it is {round.commitment}."],
        };
    }
}
