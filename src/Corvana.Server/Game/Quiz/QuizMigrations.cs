using Corvana.Server.Storage;

namespace Corvana.Server.Game.Quiz;

/// <summary>Open quizzes live in the database, so any instance can judge the next answer and a restart keeps them.
/// Times are Unix epoch milliseconds; the batch and the id sets are JSON; revision counts the saves, so a call
/// that prepared its change outside the write can tell whether another call came first.</summary>
public sealed class QuizMigrations : IMigrations
{
    public string Module => "quiz";

    public IReadOnlyList<string> Scripts { get; } =
    [
        """
        CREATE TABLE quiz_sessions (
            player_id     TEXT PRIMARY KEY,
            prize_id      TEXT NOT NULL,
            batch_number  INTEGER NOT NULL,
            position      INTEGER NOT NULL,
            opens_at      INTEGER NOT NULL,
            deadline      INTEGER,
            batch         TEXT NOT NULL,
            last_activity INTEGER NOT NULL,
            revision      INTEGER NOT NULL
        );
        CREATE INDEX ix_quiz_sessions_activity ON quiz_sessions (last_activity);
        -- written with each new batch only: a verdict rewrites the small row above, not these lists
        CREATE TABLE quiz_session_ids (
            player_id  TEXT PRIMARY KEY,
            used_ids   TEXT NOT NULL,
            recent_ids TEXT NOT NULL
        );
        """,
        // every verdict moved the quiz's entry in this index; idle quizzes are found by a scan on a reader instead
        "DROP INDEX IF EXISTS ix_quiz_sessions_activity;",
    ];

    public IReadOnlyList<string> PostgresScripts { get; } =
    [
        """
        CREATE TABLE quiz_sessions (
            player_id     TEXT PRIMARY KEY,
            prize_id      TEXT NOT NULL,
            batch_number  BIGINT NOT NULL,
            position      BIGINT NOT NULL,
            opens_at      BIGINT NOT NULL,
            deadline      BIGINT,
            batch         TEXT NOT NULL,
            last_activity BIGINT NOT NULL,
            revision      BIGINT NOT NULL
        );
        CREATE INDEX ix_quiz_sessions_activity ON quiz_sessions (last_activity);
        CREATE TABLE quiz_session_ids (
            player_id  TEXT PRIMARY KEY,
            used_ids   TEXT NOT NULL,
            recent_ids TEXT NOT NULL
        );
        """,
        "DROP INDEX IF EXISTS ix_quiz_sessions_activity;",
    ];
}
