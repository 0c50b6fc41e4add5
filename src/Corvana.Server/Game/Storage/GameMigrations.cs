using Corvana.Server.Storage;

namespace Corvana.Server.Game.Storage;

/// <summary>The game's tables. Times are Unix epoch milliseconds.</summary>
public sealed class GameMigrations : IMigrations
{
    public string Module => "game";

    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE game_prize_rounds (
            prize_id     TEXT PRIMARY KEY,
            round        INTEGER NOT NULL,
            opened_at    INTEGER NOT NULL,
            next_draw_at INTEGER NOT NULL
        );
        CREATE TABLE game_tickets (
            prize_id  TEXT NOT NULL,
            round     INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            tickets   INTEGER NOT NULL CHECK (tickets > 0),
            PRIMARY KEY (prize_id, round, player_id)
        ) WITHOUT ROWID;
        CREATE TABLE game_answers (
            id          INTEGER PRIMARY KEY,
            player_id   TEXT NOT NULL,
            question_id TEXT NOT NULL,
            prize_id    TEXT NOT NULL,
            outcome     TEXT NOT NULL,
            answered_at INTEGER NOT NULL
        );
        CREATE INDEX ix_game_answers_player ON game_answers (player_id, id);
        CREATE TABLE game_draws (
            id               INTEGER PRIMARY KEY,
            prize_id         TEXT NOT NULL,
            round            INTEGER NOT NULL,
            drawn_at         INTEGER NOT NULL,
            total_tickets    INTEGER NOT NULL,
            winner_player_id TEXT,
            UNIQUE (prize_id, round)
        );
        CREATE TABLE game_draw_entries (
            draw_id   INTEGER NOT NULL REFERENCES game_draws (id),
            player_id TEXT NOT NULL,
            tickets   INTEGER NOT NULL,
            won       INTEGER NOT NULL,
            reported  INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (draw_id, player_id)
        );
        CREATE INDEX ix_game_draw_entries_unreported ON game_draw_entries (player_id) WHERE reported = 0;
        CREATE TABLE game_wins (
            id         TEXT PRIMARY KEY,
            player_id  TEXT NOT NULL,
            prize_id   TEXT NOT NULL,
            draw_id    INTEGER NOT NULL UNIQUE REFERENCES game_draws (id),
            won_at     INTEGER NOT NULL,
            claimed_at INTEGER,
            email      TEXT
        );
        CREATE INDEX ix_game_wins_player ON game_wins (player_id, won_at);
        """,
        // Provable draws: each open round holds its sealed seed and the commitment published with it; a drawn
        // round keeps the revealed seed, the winning index and ticket, and each entry its public draw id;
        // game_draw_ids maps public draw ids back to players for lookups by id.
        // Rounds opened before this version get their seed at the next start.
        """
        ALTER TABLE game_prize_rounds ADD COLUMN sealed_seed TEXT;
        ALTER TABLE game_prize_rounds ADD COLUMN commitment TEXT;
        ALTER TABLE game_prize_rounds ADD COLUMN total_tickets INTEGER NOT NULL DEFAULT 0;
        UPDATE game_prize_rounds SET total_tickets = (
            SELECT COALESCE(SUM(t.tickets), 0) FROM game_tickets t
            WHERE t.prize_id = game_prize_rounds.prize_id AND t.round = game_prize_rounds.round);
        ALTER TABLE game_draws ADD COLUMN opened_at INTEGER;
        ALTER TABLE game_draws ADD COLUMN commitment TEXT;
        ALTER TABLE game_draws ADD COLUMN seed TEXT;
        ALTER TABLE game_draws ADD COLUMN winning_index INTEGER;
        ALTER TABLE game_draws ADD COLUMN winner_public_id TEXT;
        ALTER TABLE game_draws ADD COLUMN winner_ticket INTEGER;
        ALTER TABLE game_draw_entries ADD COLUMN public_id TEXT;
        CREATE TABLE game_draw_ids (
            public_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL UNIQUE
        );
        """,
    ];
}
