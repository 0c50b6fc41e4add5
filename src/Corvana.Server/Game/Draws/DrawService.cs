using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Draws;

/// <summary>The outcome of one draw.</summary>
public sealed record DrawOutcome(string PrizeId, int Round, string? WinnerPlayerId, long TotalTickets, int Players);

/// <summary>What the state reply tells one player about the draws.</summary>
public sealed record PlayerDrawState(
    IReadOnlyList<RoundStanding> Rounds,
    string? LastDrawPrize,
    bool DrawWinner,
    IReadOnlyList<(string Id, string PrizeId)> Unclaimed);

/// <summary>Runs prize draws and reports them to the players who took part.</summary>
public sealed class DrawService(Database database, GameSettingsProvider settings, IGameRandom random, ILogger<DrawService> logger)
{
    // The earliest open round's draw time as last seen, so a state request can tell cheaply that a draw is due.
    private long _earliestDrawMs = long.MinValue;

    /// <summary>True when some round's draw time has passed and no pass has drawn it yet.</summary>
    public bool AnyDrawDue(DateTimeOffset now) => now.ToUnixTimeMilliseconds() >= Interlocked.Read(ref _earliestDrawMs);

    /// <summary>Opens a round for every collectable that has none yet.</summary>
    public async Task EnsureRoundsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var current = settings.Current;
        var next = current.Schedule.NextAfter(now);
        var earliest = await database.WriteAsync(c =>
        {
            foreach (var prize in current.Collectables)
            {
                TicketLedger.EnsureRound(c, prize.Id, now, next);
            }

            return c.Scalar<long?>("SELECT MIN(next_draw_at) FROM game_prize_rounds;") ?? long.MaxValue;
        }, ct).ConfigureAwait(false);
        Interlocked.Exchange(ref _earliestDrawMs, earliest);
    }

    /// <summary>Drops answer log rows older than <paramref name="cutoff"/>, a bounded number per call so the
    /// writer is never held up for long.</summary>
    public Task<int> PruneAnswersAsync(DateTimeOffset cutoff, CancellationToken ct = default) =>
        database.WriteAsync(c => c.Execute(
            // The oldest rows by id first: cheap even on a large log, and ids grow with time.
            "DELETE FROM game_answers WHERE id IN (SELECT id FROM game_answers ORDER BY id LIMIT 5000) AND answered_at < $cutoff;",
            ("$cutoff", cutoff.ToUnixTimeMilliseconds())), ct);

    /// <summary>Draws every prize whose draw time has come by <paramref name="now"/> and opens its next round.
    /// Safe to call again or concurrently: a round is drawn once.</summary>
    public async Task<IReadOnlyList<DrawOutcome>> RunDueDrawsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        await EnsureRoundsAsync(now, ct).ConfigureAwait(false);
        var nowMs = now.ToUnixTimeMilliseconds();
        var due = await database.ReadAsync(c => c.Query(
            "SELECT prize_id FROM game_prize_rounds WHERE next_draw_at <= $now ORDER BY prize_id;",
            row => row.GetString(0), ("$now", nowMs)), ct).ConfigureAwait(false);

        var schedule = settings.Current.Schedule;
        var outcomes = new List<DrawOutcome>();
        foreach (var prizeId in due)
        {
            var outcome = await database.WriteAsync(c => Draw(c, prizeId, now, schedule.NextAfter(now)), ct).ConfigureAwait(false);
            if (outcome is null)
            {
                continue;
            }

            outcomes.Add(outcome);
            logger.LogInformation("Prize draw for {Prize} round {Round}: {Players} players, {Tickets} tickets, {Result}",
                outcome.PrizeId, outcome.Round, outcome.Players, outcome.TotalTickets, outcome.WinnerPlayerId is null ? "no winner" : "winner drawn");
        }

        var earliest = await database.ReadAsync(c => c.Scalar<long?>("SELECT MIN(next_draw_at) FROM game_prize_rounds;"), ct).ConfigureAwait(false);
        Interlocked.Exchange(ref _earliestDrawMs, earliest ?? long.MaxValue);

        return outcomes;
    }

    private DrawOutcome? Draw(DbConnection c, string prizeId, DateTimeOffset now, DateTimeOffset nextDrawAt)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var round = c.Scalar<int?>(
            "SELECT round FROM game_prize_rounds WHERE prize_id = $prize AND next_draw_at <= $now;",
            ("$prize", prizeId), ("$now", nowMs));
        if (round is null)
        {
            return null; // drawn meanwhile
        }

        var entries = c.Query(
            "SELECT player_id, tickets FROM game_tickets WHERE prize_id = $prize AND round = $round ORDER BY player_id;",
            row => new DrawEntry(row.GetString(0), row.GetInt64(1)),
            ("$prize", prizeId), ("$round", round.Value));
        var winner = WeightedDraw.Pick(entries, random);
        var total = entries.Sum(e => e.Tickets);

        var drawId = c.Scalar<long>(
            "INSERT INTO game_draws (prize_id, round, drawn_at, total_tickets, winner_player_id) VALUES ($prize, $round, $now, $total, $winner) RETURNING id;",
            ("$prize", prizeId), ("$round", round.Value), ("$now", nowMs), ("$total", total), ("$winner", winner?.PlayerId));
        c.Execute(
            """
            INSERT INTO game_draw_entries (draw_id, player_id, tickets, won)
            SELECT $draw, player_id, tickets, CASE WHEN player_id = $winner THEN 1 ELSE 0 END FROM game_tickets WHERE prize_id = $prize AND round = $round;
            """,
            ("$draw", drawId), ("$winner", winner?.PlayerId), ("$prize", prizeId), ("$round", round.Value));
        if (winner is { } w)
        {
            c.Execute(
                "INSERT INTO game_wins (id, player_id, prize_id, draw_id, won_at) VALUES ($id, $player, $prize, $draw, $now);",
                ("$id", Guid.NewGuid().ToString("N")), ("$player", w.PlayerId), ("$prize", prizeId), ("$draw", drawId), ("$now", nowMs));
        }

        // The entries keep each player's count; the open-round rows are no longer needed.
        c.Execute("DELETE FROM game_tickets WHERE prize_id = $prize AND round = $round;", ("$prize", prizeId), ("$round", round.Value));
        c.Execute(
            "UPDATE game_prize_rounds SET round = round + 1, opened_at = $now, next_draw_at = $next WHERE prize_id = $prize;",
            ("$now", nowMs), ("$next", nextDrawAt.ToUnixTimeMilliseconds()), ("$prize", prizeId));
        return new DrawOutcome(prizeId, round.Value, winner?.PlayerId, total, entries.Count);
    }

    /// <summary>The player's draw news. The result of the latest draw the player took part in is reported
    /// once (later calls no longer carry it); won prizes stay listed until claimed.</summary>
    public Task<PlayerDrawState> ReadStateAsync(string playerId, CancellationToken ct = default) =>
        database.WriteAsync(c =>
        {
            var rounds = TicketLedger.Standings(c, playerId);
            var latest = c.Query(
                """
                SELECT d.prize_id, e.won FROM game_draw_entries e JOIN game_draws d ON d.id = e.draw_id
                WHERE e.player_id = $player AND e.reported = 0
                ORDER BY d.drawn_at DESC, d.id DESC LIMIT 1;
                """,
                row => (Prize: row.GetString(0), Won: row.GetInt64(1) != 0),
                ("$player", playerId));
            if (latest.Count > 0)
            {
                c.Execute("UPDATE game_draw_entries SET reported = 1 WHERE player_id = $player AND reported = 0;", ("$player", playerId));
            }

            var unclaimed = Unclaimed(c, playerId);
            return new PlayerDrawState(
                rounds,
                latest.Count > 0 ? latest[0].Prize : null,
                latest.Count > 0 && latest[0].Won,
                unclaimed);
        }, ct);

    internal static List<(string Id, string PrizeId)> Unclaimed(DbConnection c, string playerId) =>
        c.Query(
            "SELECT id, prize_id FROM game_wins WHERE player_id = $player AND claimed_at IS NULL ORDER BY won_at, id;",
            row => (row.GetString(0), row.GetString(1)),
            ("$player", playerId));
}
