using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Storage;

/// <summary>
/// An open round's ticket total, kept in a few rows per round: one counter row that every right answer bumps
/// would be the one row all writers fight over, and under serializable isolation on a shared database those
/// writers keep failing each other. A player always counts into the same row; the total is their sum.
/// </summary>
public static class RoundTotals
{
    private const int Rows = 16;

    /// <summary>The open round's total for the round aliased <c>r</c> in the surrounding query.</summary>
    public const string TotalOfRound =
        "(SELECT CAST(COALESCE(SUM(s.tickets), 0) AS BIGINT) FROM game_round_tickets s WHERE s.prize_id = r.prize_id AND s.round = r.round)";

    public static void AddTicket(DbConnection connection, string prizeId, string playerId) =>
        connection.Execute(
            """
            INSERT INTO game_round_tickets (prize_id, round, slot, tickets)
            SELECT prize_id, round, $slot, 1 FROM game_prize_rounds WHERE prize_id = $prize
            ON CONFLICT (prize_id, round, slot) DO UPDATE SET tickets = game_round_tickets.tickets + 1;
            """,
            ("$prize", prizeId), ("$slot", SlotOf(playerId)));

    /// <summary>Drops the counters of a prize's rounds before <paramref name="round"/>; a drawn round keeps its total with the draw.</summary>
    public static void ForgetBefore(DbConnection connection, string prizeId, int round) =>
        connection.Execute("DELETE FROM game_round_tickets WHERE prize_id = $prize AND round < $round;", ("$prize", prizeId), ("$round", round));

    // stable across processes (string hashes are not), so every instance bumps the same row for a player
    internal static int SlotOf(string playerId)
    {
        var hash = 2166136261u;
        foreach (var ch in playerId)
            hash = (hash ^ ch) * 16777619u;
        return (int)(hash % Rows);
    }
}
