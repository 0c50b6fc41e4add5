using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Serialization;
using Corvana.Server.Game.Questions;
using Corvana.Server.Storage;

namespace Corvana.Server.Game.Quiz;

/// <summary>
/// Loads and stores open quizzes. A call may read the quiz and prepare its change outside the write (parsing
/// and picking questions cost more than the write itself) and then store it only if the quiz's revision is
/// still the one it read; otherwise it does the work again inside the write.
/// </summary>
public static class QuizSessionStore
{
    /// <summary>The player's open quiz, or null when there is none (or its questions left the bank since).
    /// With <paramref name="withIdSets"/> false the used and recent sets stay empty: judging needs neither.</summary>
    public static StoredQuiz? Load(DbConnection connection, string playerId, QuestionBank bank, bool withIdSets)
    {
        var rows = connection.Query(
            withIdSets
                ? "SELECT s.prize_id, s.batch_number, s.position, s.opens_at, s.deadline, s.last_activity, s.revision, s.batch, COALESCE(i.used_ids, '[]'), COALESCE(i.recent_ids, '[]') " +
                  "FROM quiz_sessions s LEFT JOIN quiz_session_ids i ON i.player_id = s.player_id WHERE s.player_id = $player;"
                : "SELECT prize_id, batch_number, position, opens_at, deadline, last_activity, revision, batch FROM quiz_sessions WHERE player_id = $player;",
            r => (Prize: r.GetString(0), Batch: r.GetInt64(1), Position: r.GetInt64(2), OpensAt: r.GetInt64(3),
                Deadline: r.IsDBNull(4) ? (long?)null : r.GetInt64(4), LastActivity: r.GetInt64(5), Revision: r.GetInt64(6), Questions: r.GetString(7),
                Used: withIdSets ? r.GetString(8) : null, Recent: withIdSets ? r.GetString(9) : null),
            ("$player", playerId));
        if (rows.Count == 0)
        {
            return null;
        }

        var row = rows[0];
        var stored = JsonSerializer.Deserialize(row.Questions, QuizStoreJson.Default.ListStoredQuestion) ?? [];
        var batch = new List<ServedQuestion>(stored.Count);
        foreach (var q in stored)
        {
            if (bank.Find(q.Id) is not { } question)
            {
                return null;
            }

            batch.Add(new ServedQuestion(question, q.Answers));
        }

        var used = row.Used is null ? [] : JsonSerializer.Deserialize(row.Used, QuizStoreJson.Default.ListString) ?? [];
        var recent = row.Recent is null ? [] : JsonSerializer.Deserialize(row.Recent, QuizStoreJson.Default.ListString) ?? [];
        return new StoredQuiz(row.Prize, (int)row.Batch, (int)row.Position, FromMs(row.OpensAt), row.Deadline is { } d ? FromMs(d) : null,
            batch, FromMs(row.LastActivity), used, recent.ToHashSet(StringComparer.Ordinal), row.Revision);
    }

    /// <summary>The questions the player's stored quiz served so far (none without a stored quiz).</summary>
    public static List<string> UsedQuestionIds(DbConnection connection, string playerId) =>
        connection.Scalar<string>("SELECT used_ids FROM quiz_session_ids WHERE player_id = $player;", ("$player", playerId)) is { } used
            ? JsonSerializer.Deserialize(used, QuizStoreJson.Default.ListString) ?? []
            : [];

    /// <summary>Stores the whole quiz (a new quiz or a new batch). With <paramref name="expectedRevision"/> it is
    /// stored only over that revision (null: only when none is stored); false when another call came first.
    /// <paramref name="sameQuiz"/>: a further batch of the stored quiz, whose recent questions did not change.</summary>
    public static bool TrySave(DbConnection connection, string playerId, QuizSession session, long? expectedRevision, bool unconditional = false,
        bool sameQuiz = false, EncodedQuiz? encoded = null)
    {
        var (batch, used, recent) = encoded ?? Encode(session);
        (string, object?)[] args =
        [
            ("$player", playerId), ("$prize", session.PrizeId), ("$number", session.BatchNumber), ("$position", session.Position),
            ("$opens", session.OpensAt.ToUnixTimeMilliseconds()), ("$deadline", session.Deadline?.ToUnixTimeMilliseconds()),
            ("$batch", batch), ("$activity", session.LastActivity.ToUnixTimeMilliseconds()), ("$expected", expectedRevision ?? -1),
        ];
        const string Insert =
            """
            INSERT INTO quiz_sessions (player_id, prize_id, batch_number, position, opens_at, deadline, batch, last_activity, revision)
            VALUES ($player, $prize, $number, $position, $opens, $deadline, $batch, $activity, 0)
            """;
        bool saved;
        if (unconditional)
        {
            saved = connection.Execute(Insert +
                """
                ON CONFLICT (player_id) DO UPDATE SET prize_id = excluded.prize_id, batch_number = excluded.batch_number,
                    position = excluded.position, opens_at = excluded.opens_at, deadline = excluded.deadline, batch = excluded.batch,
                    last_activity = excluded.last_activity, revision = quiz_sessions.revision + 1;
                """, args) == 1;
        }
        else if (expectedRevision is null)
        {
            saved = connection.Execute(Insert + " ON CONFLICT (player_id) DO NOTHING;", args) == 1;
        }
        else
        {
            saved = connection.Execute(
                """
                UPDATE quiz_sessions SET prize_id = $prize, batch_number = $number, position = $position, opens_at = $opens, deadline = $deadline,
                    batch = $batch, last_activity = $activity, revision = revision + 1
                WHERE player_id = $player AND revision = $expected;
                """, args) == 1;
        }

        // the recent list (up to a thousand ids) is written with a new quiz only, not again with each batch
        if (saved && sameQuiz && connection.Execute("UPDATE quiz_session_ids SET used_ids = $used WHERE player_id = $player;",
                ("$player", playerId), ("$used", used)) == 1)
        {
            return true;
        }

        if (saved)
        {
            connection.Execute(
                """
                INSERT INTO quiz_session_ids (player_id, used_ids, recent_ids) VALUES ($player, $used, $recent)
                ON CONFLICT (player_id) DO UPDATE SET used_ids = excluded.used_ids, recent_ids = excluded.recent_ids;
                """,
                ("$player", playerId), ("$used", used), ("$recent", recent));
        }

        return saved;
    }

    /// <summary>The quiz's lists as stored, encoded before the write so the writer does not spend its time on it.</summary>
    public static EncodedQuiz Encode(QuizSession session) => new(
        JsonSerializer.Serialize(session.Batch.Select(q => new StoredQuestion(q.Question.Id, q.Answers)).ToList(), QuizStoreJson.Default.ListStoredQuestion),
        JsonSerializer.Serialize(session.UsedQuestionIds.ToList(), QuizStoreJson.Default.ListString),
        JsonSerializer.Serialize(session.RecentQuestions.ToList(), QuizStoreJson.Default.ListString));

    /// <summary>Stores where the quiz stands after a verdict, over <paramref name="expectedRevision"/> only; the
    /// batch and the id sets did not change. False when another call came first.</summary>
    public static bool TrySaveProgress(DbConnection connection, string playerId, QuizSession session, long expectedRevision) =>
        connection.Execute(
            """
            UPDATE quiz_sessions SET position = $position, opens_at = $opens, deadline = $deadline, last_activity = $activity, revision = revision + 1
            WHERE player_id = $player AND revision = $expected;
            """,
            ("$position", session.Position), ("$opens", session.OpensAt.ToUnixTimeMilliseconds()),
            ("$deadline", session.Deadline?.ToUnixTimeMilliseconds()), ("$activity", session.LastActivity.ToUnixTimeMilliseconds()),
            ("$player", playerId), ("$expected", expectedRevision)) == 1;

    /// <summary>Players whose quiz is untouched since <paramref name="cutoff"/>. A scan (no index on the time: every
    /// verdict would move an entry in it), so it runs on a reader, and <see cref="Forget"/> checks each again.</summary>
    public static List<string> FindIdle(DbConnection connection, DateTimeOffset cutoff) =>
        connection.Query("SELECT player_id FROM quiz_sessions WHERE last_activity < $cutoff;", r => r.GetString(0),
            ("$cutoff", cutoff.ToUnixTimeMilliseconds()));

    /// <summary>Drops these players' quizzes if still untouched since <paramref name="cutoff"/>; a quiz played on since
    /// it was found stays. Returns how many went.</summary>
    public static int Forget(DbConnection connection, IEnumerable<string> players, DateTimeOffset cutoff)
    {
        var forgotten = 0;
        foreach (var player in players)
        {
            if (connection.Execute("DELETE FROM quiz_sessions WHERE player_id = $player AND last_activity < $cutoff;",
                    ("$player", player), ("$cutoff", cutoff.ToUnixTimeMilliseconds())) == 0)
            {
                continue;
            }

            connection.Execute("DELETE FROM quiz_session_ids WHERE player_id = $player;", ("$player", player));
            forgotten++;
        }

        return forgotten;
    }

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}

/// <summary>A quiz as read, at one revision; <see cref="Open"/> gives a fresh working copy each time (a write
/// may run more than once).</summary>
public sealed record StoredQuiz(
    string PrizeId, int BatchNumber, int Position, DateTimeOffset OpensAt, DateTimeOffset? Deadline, IReadOnlyList<ServedQuestion> Batch,
    DateTimeOffset LastActivity, IReadOnlyList<string> UsedQuestionIds, IReadOnlySet<string> RecentQuestions, long Revision)
{
    public QuizSession Open() =>
        QuizSession.Restore(PrizeId, BatchNumber, Position, OpensAt, Deadline, Batch, LastActivity, UsedQuestionIds, RecentQuestions);
}

/// <summary>A quiz's batch, used ids and recent ids as JSON.</summary>
public sealed record EncodedQuiz(string Batch, string Used, string Recent);

/// <summary>A served question as stored: its id and the answers in this player's order.</summary>
public sealed record StoredQuestion(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("answers")] IReadOnlyList<string> Answers);

[JsonSerializable(typeof(List<StoredQuestion>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class QuizStoreJson : JsonSerializerContext;
