/*
 * Opens one database file twice, first with an earlier schema and then with the full
 * GameMigrations, to show that the upgrade keeps logged answers and that two lookups by player use
 * the index on right answers. Rows go in by plain SQL before the upgrade and through TicketLedger
 * after it.
 */
using Corvana.Server.Game.Storage;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Game.Storage;

/// <summary>The answer log keeps its rows through the upgrade, and a player's right answers are still found by index.</summary>
public sealed class AnswerIndexUpgradeTests
{
    [Fact]
    public async Task Answers_logged_before_stay_and_the_lookups_by_player_use_the_index()
    {
        var folder = Directory.CreateTempSubdirectory("corvana-test-").FullName;
        var file = Path.Combine(folder, "game.db");
        try
        {
            // The first database is disposed at the end of this statement, so the file is closed
            // before the second one opens and upgrades it.
            await using (var old = new Database(file, [new EarlierSchema(new GameMigrations(), 3)], NullLogger<Database>.Instance))
                await old.WriteAsync(c => c.Execute(
                    """
                    INSERT INTO game_answers (player_id, question_id, prize_id, outcome, answered_at) VALUES
                        ('p1', 'q1', 'watch', 'correct', 1), ('p1', 'q2', 'watch', 'wrong', 2), ('p2', 'q3', 'watch', 'correct', 3),
                        ('p1', 'q4', 'headphones', 'correct', 4);
                    """));

            await using var upgraded = new Database(file, [new GameMigrations()], NullLogger<Database>.Instance);
            await upgraded.WriteAsync(c => TicketLedger.RecordAnswer(c, "p1", "watch", "q5", "correct", earnsTicket: true, DateTimeOffset.UnixEpoch));

            var (recent, logged, plans) = await upgraded.ReadAsync(c => (
                TicketLedger.RecentQuestions(c, "p1", 2),
                c.Scalar<long>("SELECT COUNT(*) FROM game_answers;"),
                new[]
                {
                    "SELECT question_id FROM game_answers WHERE player_id = 'p1' AND outcome = 'correct' ORDER BY id DESC LIMIT 2;",
                    "SELECT COUNT(DISTINCT prize_id) FROM game_answers WHERE player_id = 'p1' AND outcome = 'correct' AND answered_at >= 0;",
                }.Select(q => string.Join(" ", c.Query("EXPLAIN QUERY PLAN " + q, r => r.GetString(3)))).ToList()));

            // Player p1 has answered q1, q2, q4 and q5, and a limit of 2 leaves the newest two.
            // Sorting first means that the order in which they are returned is not tested.
            Assert.Equal(["q5", "q4"], recent.Order().Reverse());
            // Four rows from before the upgrade and one after it.
            Assert.Equal(5, logged);
            // Column 3 of EXPLAIN QUERY PLAN is the detail text. Matching from the word INDEX
            // accepts both a plain and a covering use of the index.
            Assert.All(plans, plan => Assert.Contains("INDEX ix_game_answers_correct", plan));
        }
        finally
        {
            // The upgraded database is declared inside the try block, so it is already disposed
            // when the folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
