/*
 * Checks that quizzes stored under an earlier schema survive an upgrade, and that only idle ones
 * are removed. The test writes three quizzes, reopens the file with the current migrations, then
 * calls QuizSessionStore.FindIdle and Forget as two separate steps with a change in between.
 */
using Corvana.Server.Game.Quiz;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Game.Quiz;

/// <summary>Idle quizzes are found by a scan and dropped only if still idle; a database from before keeps its quizzes.</summary>
public sealed class IdleQuizTests
{
    /// <summary>
    /// Writes one row to each of the two quiz tables, as a stored quiz has both. lastActivity is in
    /// Unix milliseconds, the unit of the cutoff.
    /// </summary>
    private static void Store(System.Data.Common.DbConnection c, string player, long lastActivity) =>
        c.Execute(
            """
            INSERT INTO quiz_sessions (player_id, prize_id, batch_number, position, opens_at, deadline, batch, last_activity, revision)
            VALUES ($p, 'watch', 1, 0, 0, NULL, '[]', $t, 0);
            INSERT INTO quiz_session_ids (player_id, used_ids, recent_ids) VALUES ($p, '[]', '[]');
            """,
            ("$p", player), ("$t", lastActivity));

    [Fact]
    public async Task An_upgraded_database_keeps_its_quizzes_and_forgets_only_those_still_idle()
    {
        var folder = Directory.CreateTempSubdirectory("corvana-test-").FullName;
        var file = Path.Combine(folder, "game.db");
        // The cutoff of 10,000 ms lies between the quizzes: "idle" at 5,000 and "back" at 6,000
        // are before it, "active" at 20,000 is after it.
        var cutoff = DateTimeOffset.FromUnixTimeMilliseconds(10_000);
        try
        {
            // The block closes this database before the same file is opened again with the full
            // migrations.
            await using (var old = new Database(file, [new EarlierSchema(new QuizMigrations(), 1)], NullLogger<Database>.Instance))
                await old.WriteAsync(c =>
                {
                    Store(c, "idle", 5_000);
                    Store(c, "back", 6_000);
                    Store(c, "active", 20_000);
                    return 0;
                });

            await using var upgraded = new Database(file, [new QuizMigrations()], NullLogger<Database>.Instance);
            Assert.Equal(0L, await upgraded.ReadAsync(c =>
                c.Scalar<long>("SELECT COUNT(*) FROM sqlite_master WHERE name = 'ix_quiz_sessions_activity';")));

            var found = await upgraded.ReadAsync(c => QuizSessionStore.FindIdle(c, cutoff));
            Assert.Equal(["back", "idle"], found.Order());

            // "back" plays on between the scan and the forgetting: its quiz stays
            await upgraded.WriteAsync(c => c.Execute("UPDATE quiz_sessions SET last_activity = 30000 WHERE player_id = 'back';"));
            // Both ids are passed in, but Forget compares last activity with the cutoff again, so
            // it removes one and keeps "back", now at 30,000.
            Assert.Equal(1, await upgraded.WriteAsync(c => QuizSessionStore.Forget(c, found, cutoff)));

            Assert.Equal(["active", "back"], (await upgraded.ReadAsync(c =>
                c.Query("SELECT s.player_id FROM quiz_sessions s JOIN quiz_session_ids i ON i.player_id = s.player_id;", r => r.GetString(0)))).Order());
            // The join above would also leave out a player with only one row remaining, so the ids
            // table is checked by itself.
            Assert.Equal(0L, await upgraded.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM quiz_session_ids WHERE player_id = 'idle';")));
        }
        finally
        {
            // Both databases are disposed when the try block ends, before the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
