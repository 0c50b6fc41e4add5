using System.Globalization;
using Corvana.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Corvana.Server.Offers;

/// <summary>
/// How far a player is with a task, counted only from what the backend itself recorded: its verdicts and
/// tickets, the events it received and the referrals it accepted. Nothing the client says about a task counts.
/// </summary>
internal static class OfferProgress
{
    public const string LedgerReason = "offer";

    /// <summary>The period a task is in at <paramref name="nowMs"/>: its key and its start (Unix ms).</summary>
    public static (string Key, long Start, long? End) Period(Offer offer, long nowMs)
    {
        if (offer.Period == Offer.Once)
            return ("once", 0, null);
        var start = nowMs - nowMs % 86_400_000;
        return (DateTimeOffset.FromUnixTimeMilliseconds(start).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), start, start + 86_400_000);
    }

    /// <summary>The ledger key that credits the task once per player and period.</summary>
    public static string LedgerKey(Offer offer, long nowMs) => "offer:" + offer.Id + ":" + Period(offer, nowMs).Key;

    public static long Count(SqliteConnection c, string player, Offer offer, long nowMs)
    {
        var since = Period(offer, nowMs).Start;
        return offer.Kind switch
        {
            Offer.CorrectAnswers => c.Scalar<long?>(
                "SELECT COUNT(*) FROM game_answers WHERE player_id = $p AND outcome = 'correct' AND answered_at >= $s;",
                ("$p", player), ("$s", since)) ?? 0,
            Offer.PrizesWithTickets => c.Scalar<long?>(
                "SELECT COUNT(DISTINCT prize_id) FROM game_answers WHERE player_id = $p AND outcome = 'correct' AND answered_at >= $s;",
                ("$p", player), ("$s", since)) ?? 0,
            Offer.Events => c.Scalar<long?>(
                "SELECT COUNT(*) FROM events WHERE player_uid = $p AND description = $d AND received_at >= $s;",
                ("$p", player), ("$d", offer.Event), ("$s", since)) ?? 0,
            Offer.Referrals => c.Scalar<long?>(
                "SELECT COUNT(*) FROM referrals WHERE referrer_uid = $p AND claimed_at * 1000 >= $s;",
                ("$p", player), ("$s", since)) ?? 0,
            _ => 0,
        };
    }
}
