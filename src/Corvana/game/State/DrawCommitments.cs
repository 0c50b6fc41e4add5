using Halvo;

namespace Corvana.Game.State;

/// <summary>
/// The commitments this run saw while their rounds were open. A drawn round must reveal a seed for the
/// commitment the player was shown before: one published only afterwards could have been made to fit.
/// </summary>
public static class DrawCommitments
{
    private static readonly Dictionary<string, string> _seen = new(StringComparer.Ordinal);

    public static void Remember(string? roundId, string? commitment)
    {
        if (!string.IsNullOrEmpty(roundId) && !string.IsNullOrEmpty(commitment))
            _seen.TryAdd(roundId, commitment.ToLowerInvariant());
    }

    public static void Remember(IEnumerable<Prize>? prizes)
    {
        foreach (var prize in prizes ?? [])
            Remember(prize.roundId, prize.commitment);
    }

    /// <summary>The commitment shown for the round while it was open, if this run saw one.</summary>
    public static string? Seen(string? roundId) => roundId is not null && _seen.TryGetValue(roundId, out var c) ? c : null;

    public static void Clear() => _seen.Clear();
}
