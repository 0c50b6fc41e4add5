/*
 * Builds the published view of prize rounds from the database, either as an overview of the prizes
 * with an open round or as one round with its ticket entries. Both public methods run their
 * queries inside Snapshot, so the open round, the drawn round and the ticket counts describe the
 * same moment. Rows pass through OpenRound, DrawnRound and EntryRow, which read columns by
 * position, so each SELECT list and its mapper must change together. Prize names are not in these
 * rows; PrizeName adds them from the current settings.
 */
using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Draws;

/// <summary>Reads rounds as they are published: prize, commitment, state, tickets per public draw id, and once
/// drawn the seed and the winning ticket. Never reveals an open round's seed or a player's UID.</summary>
internal sealed class DrawPublisher(Database database, GameSettingsProvider settings, DrawKeys keys)
{
    /// <summary>
    /// DrawnRound reads these by index, 0 for id to 10 for winner_ticket, so new columns belong at
    /// the end. The d. prefix obliges each query to alias game_draws as d.
    /// </summary>
    private const string DrawnColumns =
        "d.id, d.prize_id, d.round, d.opened_at, d.drawn_at, d.commitment, d.total_tickets, d.seed, d.winning_index, d.winner_public_id, d.winner_ticket";

    /// <summary>Every prize's open and latest drawn round. <paramref name="drawId"/>, when given, fills each
    /// round's <see cref="PublishedRound.tickets"/> with that id's tickets.</summary>
    public Task<DrawsOverview> OverviewAsync(string? drawId, CancellationToken ct) => database.ReadAsync(c => Snapshot(c, () =>
    {
        // The total is the sixth column, which OpenRound reads at index 5.
        var open = c.Query($"SELECT r.prize_id, r.round, r.opened_at, r.next_draw_at, r.commitment, {RoundTotals.TotalOfRound} FROM game_prize_rounds r ORDER BY r.prize_id;", OpenRound);
        // The join keeps only the highest round number of each prize. ToDictionary throws on a
        // repeated key, so this relies on one row per prize and round.
        var last = c.Query(
            $"""
            SELECT {DrawnColumns} FROM game_draws d
            JOIN (SELECT prize_id, MAX(round) AS round FROM game_draws GROUP BY prize_id) m ON m.prize_id = d.prize_id AND m.round = d.round;
            """,
            DrawnRound).ToDictionary(r => r.Round.prizeId!, StringComparer.Ordinal);
        // An id that matches no player leaves this null, and the tickets below become 0. With no
        // drawId they are not set at all, which keeps "not asked" apart from "none".
        var player = drawId is null ? null : c.Scalar<string>("SELECT player_id FROM game_draw_ids WHERE public_id = $id;", ("$id", drawId));
        // Joining on the round as well as the prize limits the counts to the round now open.
        var mine = player is null ? [] : c.Query(
            """
            SELECT t.prize_id, t.tickets FROM game_tickets t
            JOIN game_prize_rounds r ON r.prize_id = t.prize_id AND r.round = t.round
            WHERE t.player_id = $player;
            """,
            row => (row.GetString(0), row.GetInt64(1)), ("$player", player)).ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);

        var overview = new DrawsOverview();
        // The open rounds drive the list, so a prize that has only drawn rounds does not appear.
        foreach (var round in open)
        {
            round.prizeName = PrizeName(round.prizeId!);
            PublishedRound? drawn = null;
            if (last.TryGetValue(round.prizeId!, out var found))
            {
                drawn = found.Round;
                drawn.prizeName = round.prizeName;
                // The tickets of a drawn round come from its entries, because DrawService deletes
                // the game_tickets rows when it draws. A player without an entry gets 0.
                if (drawId is not null)
                    drawn.tickets = player is null ? 0 : c.Scalar<long?>("SELECT tickets FROM game_draw_entries WHERE draw_id = $draw AND player_id = $player;",
                        ("$draw", found.Id), ("$player", player)) ?? 0;
            }
            if (drawId is not null)
                round.tickets = mine.GetValueOrDefault(round.prizeId!);
            overview.prizes.Add(new PrizeRounds { prizeId = round.prizeId, prizeName = round.prizeName, open = round, last = drawn });
        }
        return overview;
    }), ct);

    /// <summary>One round with its ticket counts, or null when there is no such round. <paramref name="drawId"/>,
    /// when given, fills <see cref="PublishedRound.tickets"/> with that id's tickets.</summary>
    public Task<PublishedRound?> RoundAsync(string roundId, string? drawId, CancellationToken ct)
    {
        // An id that does not parse is answered like an unknown round, without touching the
        // database.
        if (!RoundId.TryParse(roundId, out var prizeId, out var number))
            return Task.FromResult<PublishedRound?>(null);
        return database.ReadAsync(c => Snapshot(c, () =>
        {
            // The drawn record is looked up first; the open table is read only when the round has
            // no draw.
            var round = ReadDrawn(c, prizeId, number) ?? ReadOpen(c, prizeId, number);
            if (round is null)
                return null;
            round.prizeName = PrizeName(prizeId);
            // Matches on the public ids already in the entries, including ones derived from the
            // key, so no lookup in game_draw_ids is needed.
            if (drawId is not null)
                round.tickets = round.entries!.FirstOrDefault(e => e.drawId == drawId)?.tickets ?? 0;
            return round;
        }), ct);
    }

    private PublishedRound? ReadOpen(DbConnection c, string prizeId, int number)
    {
        var rows = c.Query(
            "SELECT prize_id, round, opened_at, next_draw_at, commitment, total_tickets FROM game_prize_rounds WHERE prize_id = $prize AND round = $round;",
            OpenRound, ("$prize", prizeId), ("$round", number));
        if (rows.Count == 0)
            return null;
        var round = rows[0];
        // The LEFT JOIN keeps ticket holders who have no stored public id; an inner join would
        // drop them and their tickets from the total summed below.
        round.entries = Entries(c.Query(
            """
            SELECT i.public_id, t.player_id, t.tickets FROM game_tickets t
            LEFT JOIN game_draw_ids i ON i.player_id = t.player_id
            WHERE t.prize_id = $prize AND t.round = $round;
            """,
            EntryRow, ("$prize", prizeId), ("$round", number)));
        // the counts and the total come from the same snapshot
        round.totalTickets = round.entries.Sum(e => e.tickets);
        return round;
    }

    private PublishedRound? ReadDrawn(DbConnection c, string prizeId, int number)
    {
        var rows = c.Query($"SELECT {DrawnColumns} FROM game_draws d WHERE d.prize_id = $prize AND d.round = $round;",
            DrawnRound, ("$prize", prizeId), ("$round", number));
        if (rows.Count == 0)
            return null;
        // The row id is needed only to find the entries and is not part of the published round.
        var (id, round) = rows[0];
        round.entries = Entries(c.Query("SELECT public_id, player_id, tickets FROM game_draw_entries WHERE draw_id = $draw;",
            EntryRow, ("$draw", id)));
        return round;
    }

    /// <summary>
    /// The player id is used here only to derive a missing public id; RoundEntry receives just the
    /// public id and the count.
    /// </summary>
    private List<RoundEntry> Entries(List<(string? PublicId, string Player, long Tickets)> rows) =>
        DrawProof.Order(rows.Select(r => new RoundEntry { drawId = r.PublicId ?? keys.PublicDrawId(r.Player), tickets = r.Tickets }));

    private static (string?, string, long) EntryRow(DbDataReader row) =>
        (row.IsDBNull(0) ? null : row.GetString(0), row.GetString(1), row.GetInt64(2));

    /// <summary>
    /// Seed, winning index and winner are left unset, so an open round shows only its commitment.
    /// Here drawAt is the planned time, while DrawnRound fills it with the time the draw ran.
    /// </summary>
    private static PublishedRound OpenRound(DbDataReader row) => new()
    {
        prizeId = row.GetString(0),
        round = row.GetInt32(1),
        roundId = RoundId.Format(row.GetString(0), row.GetInt32(1)),
        state = PublishedRound.Open,
        openedAt = row.GetInt64(2),
        drawAt = row.GetInt64(3),
        commitment = row.IsDBNull(4) ? null : row.GetString(4),
        totalTickets = row.GetInt64(5),
    };

    /// <summary>
    /// A draw without a winner is stored with null winner columns and gives a null winner. The
    /// ticket is read without its own null check because DrawService writes it together with the
    /// public id. A null opened_at becomes 0.
    /// </summary>
    private static (long Id, PublishedRound Round) DrawnRound(DbDataReader row) => (row.GetInt64(0), new PublishedRound
    {
        prizeId = row.GetString(1),
        round = row.GetInt32(2),
        roundId = RoundId.Format(row.GetString(1), row.GetInt32(2)),
        state = PublishedRound.Drawn,
        openedAt = row.IsDBNull(3) ? 0 : row.GetInt64(3),
        drawAt = row.GetInt64(4),
        commitment = row.IsDBNull(5) ? null : row.GetString(5),
        totalTickets = row.GetInt64(6),
        seed = row.IsDBNull(7) ? null : row.GetString(7),
        winningIndex = row.IsDBNull(8) ? null : row.GetInt64(8),
        winner = row.IsDBNull(9) ? null : new WinningTicket { drawId = row.GetString(9), ticket = row.GetInt64(10) },
    });

    /// <summary>
    /// Tries the prize entry's "name" if it is a string, then the collectable's DisplayName, then
    /// the id itself, so there is always something to show.
    /// </summary>
    private string PrizeName(string prizeId)
    {
        GameSettingsSnapshot current;
        try
        {
            current = settings.Current;
        }
        catch (GameRequestException)
        {
            return prizeId; // no settings file: the id still names the prize
        }
        if (current.FindPrizeEntry(prizeId)?["name"] is System.Text.Json.Nodes.JsonValue name && name.TryGetValue<string>(out var text))
            return text;
        return current.FindCollectable(prizeId)?.DisplayName ?? prizeId;
    }

    // one read transaction, so a draw committing meanwhile is seen whole or not at all (PostgreSQL's default
    // READ COMMITTED would take a new snapshot for every statement; a SQLite read is one transaction already)
    private static T Snapshot<T>(DbConnection c, Func<T> read)
    {
        if (!c.IsPostgres())
            return read();
        // The isolation level has to be set before the first query, because PostgreSQL fixes the
        // snapshot there and later statements reuse it.
        c.Execute("BEGIN ISOLATION LEVEL REPEATABLE READ READ ONLY;");
        try
        {
            return read();
        }
        finally
        {
            // Runs after a failed read too, so the connection is not left inside a transaction;
            // PostgreSQL treats COMMIT of a failed transaction as a rollback.
            c.Execute("COMMIT;");
        }
    }
}
