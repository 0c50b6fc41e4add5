using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Draws;

/// <summary>Opens rounds with their seed drawn and their commitment set in the same write, so a round
/// never takes a ticket before its commitment is published.</summary>
public sealed class RoundOpener(DrawKeys keys, IDrawSeedSource seeds)
{
    private const int MaxRememberedPlayers = 1 << 18;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> _knownDrawIds = new(StringComparer.Ordinal);
    private int _remembered;

    /// <summary>Opens round 1 of a prize that has none yet.</summary>
    public void EnsureRound(DbConnection connection, string prizeId, DateTimeOffset now, DateTimeOffset nextDrawAt)
    {
        if (connection.Scalar<long?>("SELECT 1 FROM game_prize_rounds WHERE prize_id = $prize;", ("$prize", prizeId)) is not null)
            return;
        var (sealedSeed, commitment) = NewSeed(prizeId, 1);
        connection.Execute(
            """
            INSERT INTO game_prize_rounds (prize_id, round, opened_at, next_draw_at, sealed_seed, commitment, total_tickets)
            VALUES ($prize, 1, $now, $next, $seed, $commitment, 0) ON CONFLICT (prize_id) DO NOTHING;
            """,
            ("$prize", prizeId), ("$now", now.ToUnixTimeMilliseconds()), ("$next", nextDrawAt.ToUnixTimeMilliseconds()),
            ("$seed", sealedSeed), ("$commitment", commitment));
    }

    /// <summary>Before a ticket lands: the prize has an open round and the player a public draw id.</summary>
    public void EnsureEntry(DbConnection connection, string prizeId, string playerId, DateTimeOffset now, DateTimeOffset nextDrawAt)
    {
        EnsureRound(connection, prizeId, now, nextDrawAt);
        EnsureDrawId(connection, playerId);
    }

    /// <summary>Records the player's public draw id so lookups by id find the player; returns the id.</summary>
    public string EnsureDrawId(DbConnection connection, string playerId)
    {
        var id = keys.PublicDrawId(playerId);
        connection.Execute("INSERT INTO game_draw_ids (public_id, player_id) VALUES ($id, $player) ON CONFLICT DO NOTHING;",
            ("$id", id), ("$player", playerId));
        return id;
    }

    /// <summary>Whether this process saw the player's draw id committed (a recorded id is never removed).</summary>
    public bool DrawIdKnown(string playerId) => _knownDrawIds.ContainsKey(playerId);

    /// <summary>Call once a write that ensured the player's draw id has committed.</summary>
    public void RememberDrawId(string playerId)
    {
        if (!_knownDrawIds.ContainsKey(playerId) && _knownDrawIds.TryAdd(playerId, 0) && Interlocked.Increment(ref _remembered) > MaxRememberedPlayers)
        {
            // bounded by forgetting all at once: a forgotten player costs one insert that finds the id there
            _knownDrawIds.Clear();
            Volatile.Write(ref _remembered, 0);
        }
    }

    /// <summary>Replaces the drawn round of a prize by the next one, with a fresh seed.</summary>
    public void OpenNext(DbConnection connection, string prizeId, int drawnRound, DateTimeOffset now, DateTimeOffset nextDrawAt)
    {
        var (sealedSeed, commitment) = NewSeed(prizeId, drawnRound + 1);
        connection.Execute(
            """
            UPDATE game_prize_rounds SET round = $round, opened_at = $now, next_draw_at = $next,
                sealed_seed = $seed, commitment = $commitment, total_tickets = 0
            WHERE prize_id = $prize;
            """,
            ("$round", drawnRound + 1), ("$now", now.ToUnixTimeMilliseconds()), ("$next", nextDrawAt.ToUnixTimeMilliseconds()),
            ("$seed", sealedSeed), ("$commitment", commitment), ("$prize", prizeId));
        RoundTotals.ForgetBefore(connection, prizeId, drawnRound + 1);
    }

    /// <summary>Gives a seed to open rounds that have none (rounds opened before draws were provable).</summary>
    public void SeedUnseededRounds(DbConnection connection)
    {
        var rounds = connection.Query("SELECT prize_id, round FROM game_prize_rounds WHERE sealed_seed IS NULL;",
            row => (row.GetString(0), row.GetInt32(1)));
        foreach (var (prizeId, round) in rounds)
        {
            var (sealedSeed, commitment) = NewSeed(prizeId, round);
            connection.Execute("UPDATE game_prize_rounds SET sealed_seed = $seed, commitment = $commitment WHERE prize_id = $prize AND sealed_seed IS NULL;",
                ("$seed", sealedSeed), ("$commitment", commitment), ("$prize", prizeId));
        }
    }

    private (string Sealed, string Commitment) NewSeed(string prizeId, int round)
    {
        var seed = seeds.NewSeed();
        if (seed.Length != DrawProof.SeedBytes)
            throw new InvalidOperationException($"A round seed must be {DrawProof.SeedBytes} bytes.");
        return (keys.Seal(RoundId.Format(prizeId, round), seed), DrawProof.Commitment(seed));
    }
}
