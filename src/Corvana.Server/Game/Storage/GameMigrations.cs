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
        // An open round's total in a few counter rows instead of one column every right answer updates;
        // game_prize_rounds.total_tickets is no longer kept.
        """
        CREATE TABLE game_round_tickets (
            prize_id TEXT NOT NULL,
            round    INTEGER NOT NULL,
            slot     INTEGER NOT NULL,
            tickets  INTEGER NOT NULL,
            PRIMARY KEY (prize_id, round, slot)
        );
        INSERT INTO game_round_tickets (prize_id, round, slot, tickets)
        SELECT prize_id, round, 0, total_tickets FROM game_prize_rounds WHERE total_tickets > 0;
        """,
        AnswerIndexScript,
    ];

    public IReadOnlyList<string> PostgresScripts { get; } =
    [
        """
        CREATE TABLE game_prize_rounds (
            prize_id     TEXT PRIMARY KEY,
            round        BIGINT NOT NULL,
            opened_at    BIGINT NOT NULL,
            next_draw_at BIGINT NOT NULL
        );
        CREATE TABLE game_tickets (
            prize_id  TEXT NOT NULL,
            round     BIGINT NOT NULL,
            player_id TEXT NOT NULL,
            tickets   BIGINT NOT NULL CHECK (tickets > 0),
            PRIMARY KEY (prize_id, round, player_id)
        );
        CREATE TABLE game_answers (
            id          BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            player_id   TEXT NOT NULL,
            question_id TEXT NOT NULL,
            prize_id    TEXT NOT NULL,
            outcome     TEXT NOT NULL,
            answered_at BIGINT NOT NULL
        );
        CREATE INDEX ix_game_answers_player ON game_answers (player_id, id);
        CREATE TABLE game_draws (
            id               BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY,
            prize_id         TEXT NOT NULL,
            round            BIGINT NOT NULL,
            drawn_at         BIGINT NOT NULL,
            total_tickets    BIGINT NOT NULL,
            winner_player_id TEXT,
            UNIQUE (prize_id, round)
        );
        CREATE TABLE game_draw_entries (
            draw_id   BIGINT NOT NULL REFERENCES game_draws (id),
            player_id TEXT NOT NULL,
            tickets   BIGINT NOT NULL,
            won       BIGINT NOT NULL,
            reported  BIGINT NOT NULL DEFAULT 0,
            PRIMARY KEY (draw_id, player_id)
        );
        CREATE INDEX ix_game_draw_entries_unreported ON game_draw_entries (player_id) WHERE reported = 0;
        CREATE TABLE game_wins (
            id         TEXT PRIMARY KEY,
            player_id  TEXT NOT NULL,
            prize_id   TEXT NOT NULL,
            draw_id    BIGINT NOT NULL UNIQUE REFERENCES game_draws (id),
            won_at     BIGINT NOT NULL,
            claimed_at BIGINT,
            email      TEXT
        );
        CREATE INDEX ix_game_wins_player ON game_wins (player_id, won_at);
        """,
        """
        ALTER TABLE game_prize_rounds ADD COLUMN sealed_seed TEXT;
        ALTER TABLE game_prize_rounds ADD COLUMN commitment TEXT;
        ALTER TABLE game_prize_rounds ADD COLUMN total_tickets BIGINT NOT NULL DEFAULT 0;
        UPDATE game_prize_rounds SET total_tickets = (
            SELECT COALESCE(SUM(t.tickets), 0) FROM game_tickets t
            WHERE t.prize_id = game_prize_rounds.prize_id AND t.round = game_prize_rounds.round);
        ALTER TABLE game_draws ADD COLUMN opened_at BIGINT;
        ALTER TABLE game_draws ADD COLUMN commitment TEXT;
        ALTER TABLE game_draws ADD COLUMN seed TEXT;
        ALTER TABLE game_draws ADD COLUMN winning_index BIGINT;
        ALTER TABLE game_draws ADD COLUMN winner_public_id TEXT;
        ALTER TABLE game_draws ADD COLUMN winner_ticket BIGINT;
        ALTER TABLE game_draw_entries ADD COLUMN public_id TEXT;
        CREATE TABLE game_draw_ids (
            public_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL UNIQUE
        );
        """,
        // An open round's total in a few counter rows instead of one column every right answer updates;
        // game_prize_rounds.total_tickets is no longer kept.
        """
        CREATE TABLE game_round_tickets (
            prize_id TEXT NOT NULL,
            round    BIGINT NOT NULL,
            slot     INTEGER NOT NULL,
            tickets  BIGINT NOT NULL,
            PRIMARY KEY (prize_id, round, slot)
        );
        INSERT INTO game_round_tickets (prize_id, round, slot, tickets)
        SELECT prize_id, round, 0, total_tickets FROM game_prize_rounds WHERE total_tickets > 0;
        """,
        AnswerIndexScript,
    ];

    // The answer log is appended by every verdict; an index over all of it by player put each answer on a random
    // page of its own. Only right answers are looked up by player (offers count them, a new quiz avoids them), so
    // a wrong answer or a timeout is now an append alone.
    private const string AnswerIndexScript =
        """
        DROP INDEX ix_game_answers_player;
        CREATE INDEX ix_game_answers_correct ON game_answers (player_id, id) WHERE outcome = 'correct';
        """;
}
