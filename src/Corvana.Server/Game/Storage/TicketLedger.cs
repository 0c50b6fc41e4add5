using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Storage;

/// <summary>One player's standing in a prize's open round, with the round's published figures.</summary>
public readonly record struct RoundStanding(string PrizeId, int Round, DateTimeOffset NextDrawAt, int Tickets,
    long TotalTickets = 0, string? Commitment = null, int? LastDrawnRound = null);

/// <summary>SQL over the answer log, the open rounds and their tickets. Every method runs on the connection
/// it is given, so callers compose them inside one write item.</summary>
public static class TicketLedger
{
    /// <summary>Logs the answer and, when it earned one, adds a ticket in the prize's open round.
    /// Returns the player's tickets in that round afterwards.</summary>
    public static int RecordAnswer(DbConnection connection, string playerId, string prizeId, string questionId,
        string outcome, bool earnsTicket, DateTimeOffset now)
    {
        LogAnswer(connection, playerId, prizeId, questionId, outcome, now);
        return earnsTicket ? AddTicket(connection, playerId, prizeId) : TicketsInOpenRound(connection, playerId, prizeId);
    }

    /// <summary>Appends the answer to the log.</summary>
    public static void LogAnswer(DbConnection connection, string playerId, string prizeId, string questionId, string outcome, DateTimeOffset now) =>
        connection.Execute(
            "INSERT INTO game_answers (player_id, question_id, prize_id, outcome, answered_at) VALUES ($player, $question, $prize, $outcome, $now);",
            ("$player", playerId), ("$question", questionId), ("$prize", prizeId), ("$outcome", outcome), ("$now", now.ToUnixTimeMilliseconds()));

    /// <summary>Adds a ticket in the prize's open round; returns the player's tickets there afterwards.</summary>
    public static int AddTicket(DbConnection connection, string playerId, string prizeId)
    {
        RoundTotals.AddTicket(connection, prizeId, playerId);
        return connection.Scalar<int>(
            """
            INSERT INTO game_tickets (prize_id, round, player_id, tickets)
            SELECT prize_id, round, $player, 1 FROM game_prize_rounds WHERE prize_id = $prize
            ON CONFLICT (prize_id, round, player_id) DO UPDATE SET tickets = game_tickets.tickets + 1
            RETURNING tickets;
            """,
            ("$player", playerId), ("$prize", prizeId));
    }

    public static int TicketsInOpenRound(DbConnection connection, string playerId, string prizeId) =>
        connection.Scalar<int?>(
            """
            SELECT t.tickets FROM game_prize_rounds r
            JOIN game_tickets t ON t.prize_id = r.prize_id AND t.round = r.round AND t.player_id = $player
            WHERE r.prize_id = $prize;
            """,
            ("$player", playerId), ("$prize", prizeId)) ?? 0;

    /// <summary>Every open round with this player's tickets in it.</summary>
    public static List<RoundStanding> Standings(DbConnection connection, string playerId) =>
        connection.Query(
            $"""
            SELECT r.prize_id, r.round, r.next_draw_at, COALESCE(t.tickets, 0), {RoundTotals.TotalOfRound}, r.commitment,
                (SELECT MAX(d.round) FROM game_draws d WHERE d.prize_id = r.prize_id)
            FROM game_prize_rounds r
            LEFT JOIN game_tickets t ON t.prize_id = r.prize_id AND t.round = r.round AND t.player_id = $player;
            """,
            row => new RoundStanding(row.GetString(0), row.GetInt32(1), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(2)), row.GetInt32(3),
                row.GetInt64(4), row.IsDBNull(5) ? null : row.GetString(5), row.IsDBNull(6) ? null : row.GetInt32(6)),
            ("$player", playerId));

    /// <summary>The questions this player answered right last (at most <paramref name="limit"/>); only right answers
    /// are indexed by player, a wrong one is an append to the log alone.</summary>
    public static HashSet<string> RecentQuestions(DbConnection connection, string playerId, int limit) =>
        connection.Query(
            "SELECT question_id FROM game_answers WHERE player_id = $player AND outcome = 'correct' ORDER BY id DESC LIMIT $limit;",
            row => row.GetString(0),
            ("$player", playerId), ("$limit", limit)).ToHashSet(StringComparer.Ordinal);
}
