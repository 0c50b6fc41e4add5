using Corvana.Game.State.Fairness;
using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using System.Data.Common;

namespace Corvana.Server.Game.Draws;

/// <summary>The outcome of one draw.</summary>
public sealed record DrawOutcome(string PrizeId, int Round, string? WinnerPlayerId, long TotalTickets, int Players)
{
    public string RoundId => Draws.RoundId.Format(PrizeId, Round);
}

/// <summary>What the state reply tells one player about the draws.</summary>
public sealed record PlayerDrawState(
    IReadOnlyList<RoundStanding> Rounds,
    string? LastDrawPrize,
    bool DrawWinner,
    IReadOnlyList<(string Id, string PrizeId)> Unclaimed,
    string PublicDrawId);

/// <summary>Runs prize draws and reports them to the players who took part. The winner is the published
/// function of the round's seed and final tickets (<see cref="DrawProof"/>); the seed is revealed with the draw.</summary>
public sealed class DrawService(Database database, GameSettingsProvider settings, RoundOpener rounds, DrawKeys keys, ILogger<DrawService> logger)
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
                rounds.EnsureRound(c, prize.Id, now, next);
            }

            rounds.SeedUnseededRounds(c);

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
        var open = c.Query(
            "SELECT round, opened_at, sealed_seed, commitment FROM game_prize_rounds WHERE prize_id = $prize AND next_draw_at <= $now;",
            row => (Round: row.GetInt32(0), OpenedAt: row.GetInt64(1), Sealed: row.IsDBNull(2) ? null : row.GetString(2), Commitment: row.IsDBNull(3) ? null : row.GetString(3)),
            ("$prize", prizeId), ("$now", nowMs));
        if (open.Count == 0)
        {
            return null; // drawn meanwhile
        }

        var (round, openedAt, sealedSeed, commitment) = open[0];
        var roundId = RoundId.Format(prizeId, round);
        if (sealedSeed is null || commitment is null)
        {
            throw new InvalidOperationException($"Round {roundId} has no committed seed.");
        }

        var seed = keys.Unseal(roundId, sealedSeed);
        if (DrawProof.Commitment(seed) != commitment)
        {
            throw new InvalidOperationException($"The seed of round {roundId} does not match its commitment.");
        }

        var players = c.Query(
            "SELECT player_id, tickets FROM game_tickets WHERE prize_id = $prize AND round = $round;",
            row => (Player: row.GetString(0), Tickets: row.GetInt64(1)),
            ("$prize", prizeId), ("$round", round))
            .Select(p => (p.Player, p.Tickets, DrawId: rounds.EnsureDrawId(c, p.Player))).ToList();
        var drawn = DrawProof.Draw(seed, roundId, players.Select(p => new RoundEntry { drawId = p.DrawId, tickets = p.Tickets }));
        var total = players.Sum(p => p.Tickets);
        var winner = drawn is { } d ? players.First(p => p.DrawId == d.Ticket.drawId).Player : null;

        var drawId = c.Scalar<long>(
            """
            INSERT INTO game_draws (prize_id, round, drawn_at, total_tickets, winner_player_id, opened_at, commitment, seed, winning_index, winner_public_id, winner_ticket)
            VALUES ($prize, $round, $now, $total, $winner, $opened, $commitment, $seed, $index, $winnerId, $ticket) RETURNING id;
            """,
            ("$prize", prizeId), ("$round", round), ("$now", nowMs), ("$total", total), ("$winner", winner),
            ("$opened", openedAt), ("$commitment", commitment), ("$seed", Convert.ToHexStringLower(seed)),
            ("$index", drawn?.Index), ("$winnerId", drawn?.Ticket.drawId), ("$ticket", drawn?.Ticket.ticket));
        foreach (var (player, tickets, publicId) in players)
        {
            c.Execute(
                "INSERT INTO game_draw_entries (draw_id, player_id, tickets, won, public_id) VALUES ($draw, $player, $tickets, $won, $public);",
                ("$draw", drawId), ("$player", player), ("$tickets", tickets), ("$won", player == winner ? 1 : 0), ("$public", publicId));
        }

        if (winner is not null)
        {
            c.Execute(
                "INSERT INTO game_wins (id, player_id, prize_id, draw_id, won_at) VALUES ($id, $player, $prize, $draw, $now);",
                ("$id", Guid.NewGuid().ToString("N")), ("$player", winner), ("$prize", prizeId), ("$draw", drawId), ("$now", nowMs));
        }

        // The entries keep each player's count; the open-round rows are no longer needed.
        c.Execute("DELETE FROM game_tickets WHERE prize_id = $prize AND round = $round;", ("$prize", prizeId), ("$round", round));
        rounds.OpenNext(c, prizeId, round, now, nextDrawAt);
        return new DrawOutcome(prizeId, round, winner, total, players.Count);
    }

    /// <summary>The player's draw news. The result of the latest draw the player took part in is reported
    /// once (later calls no longer carry it); won prizes stay listed until claimed.</summary>
    public Task<PlayerDrawState> ReadStateAsync(string playerId, CancellationToken ct = default) =>
        database.WriteAsync(c =>
        {
            var standings = TicketLedger.Standings(c, playerId);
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
                standings,
                latest.Count > 0 ? latest[0].Prize : null,
                latest.Count > 0 && latest[0].Won,
                unclaimed,
                rounds.EnsureDrawId(c, playerId));
        }, ct);

    internal static List<(string Id, string PrizeId)> Unclaimed(DbConnection c, string playerId) =>
        c.Query(
            "SELECT id, prize_id FROM game_wins WHERE player_id = $player AND claimed_at IS NULL ORDER BY won_at, id;",
            row => (row.GetString(0), row.GetString(1)),
            ("$player", playerId));
}
