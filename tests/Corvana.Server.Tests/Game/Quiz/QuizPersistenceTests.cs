/*
 * Checks that a quiz's stored state, not what one process remembers, decides which question is
 * open and whether an answer counts. The first test runs a full server twice on one data folder;
 * the other two run GameHarness and read or change the game_answers and quiz_sessions tables with
 * SQL. Each test starts a quiz, moves a manual clock on and takes the right answer from
 * PeekCorrectAnswer, so no test waits in real time or depends on which questions were drawn.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Game.Quiz;

/// <summary>Open quizzes are stored, not held in one process.</summary>
public class QuizPersistenceTests
{
    [Fact]
    public async Task A_restart_keeps_the_open_quiz_and_its_position()
    {
        // The test owns this folder, and both servers are pointed at it, so the second start finds
        // the database that the first one left.
        var folder = Path.Combine(Path.GetTempPath(), "corvana-quiz-" + Guid.NewGuid().ToString("N"));
        var files = new Dictionary<string, string?>
        {
            ["questions.json"] = GameFixtures.QuestionsJson(40),
            ["gamesettings.json"] = GameFixtures.SettingsJson(),
        };
        var settings = new Dictionary<string, string?> { ["Game:MinimumCategories"] = "1" };
        // Both servers share one clock, so time runs on across the restart and stored times stay
        // comparable.
        var clock = new ManualTimeProvider();
        try
        {
            SignedLambdaClient player;
            await using (var before = await TestServer.StartAsync(files, settings, clock: clock, dataFolder: folder))
            {
                player = await before.NewPlayerAsync();
                (await player.CallAsync("Brisko_QuestionStarted", new { prize = "watch", startNewQuiz = true })).EnsureOk();
                clock.Advance(TimeSpan.FromSeconds(2));
                var verdict = JsonNode.Parse((await player.CallAsync("Brisko_QuestionAnswered",
                    new { prize = "watch", answer = before.Get<QuizService>().PeekCorrectAnswer(player.Uid) })).EnsureOk().Body)!;
                Assert.True((bool)verdict["correct"]!);
            }

            await using var after = await TestServer.StartAsync(files, settings, clock: clock, dataFolder: folder);
            // The next question opens 1.5 seconds after a verdict, so two seconds bring the clock
            // past that pause and the answer is not refused as a repeat.
            clock.Advance(TimeSpan.FromSeconds(2));
            var right = after.Get<QuizService>().PeekCorrectAnswer(player.Uid)!;
            var next = JsonNode.Parse((await player.With(after).CallAsync("Brisko_QuestionAnswered", new { prize = "watch", answer = right })).EnsureOk().Body)!;

            // the quiz went on at its second question, with the ticket of the first kept
            Assert.True((bool)next["correct"]!);
            Assert.Equal(2, (int)next["tickets"]!);
        }
        finally
        {
            // An IOException, such as one from a database file still held open, must not turn a
            // passed test into a failed one.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_same_answer_sent_many_times_at_once_is_judged_once()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync("Brisko_QuestionStarted", "p1", new { prize = "watch", startNewQuiz = true });
        game.Clock.AdvanceSeconds(2);
        var right = game.Quiz.PeekCorrectAnswer("p1")!;

        // all read the same quiz before any stores its verdict; only the first verdict may count
        var calls = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            Task.Run(() => game.CallAsync("Brisko_QuestionAnswered", "p1", new { prize = "watch", answer = right }))));

        // Assert.Single fails on no match as well as on two, so exactly one of the eight calls
        // gets a verdict and the next check covers the other seven.
        var verdict = Assert.Single(calls, c => c.Error is null);
        Assert.Equal(1, (int)verdict.Reply!["tickets"]!);
        Assert.All(calls.Where(c => c.Error is not null), c => Assert.Equal("This question has already been answered.", c.Error));
        // One row shows that the refused calls left nothing in the answer log.
        Assert.Equal(1L, await game.Database.ReadAsync(c => Corvana.Server.Storage.SqlExtensions.Scalar<long>(c, "SELECT COUNT(*) FROM game_answers;")));
    }

    [Fact]
    public async Task A_quiz_moved_on_elsewhere_is_judged_as_stored_not_as_this_process_left_it()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync("Brisko_QuestionStarted", "p1", new { prize = "watch", startNewQuiz = true });
        game.Clock.AdvanceSeconds(2);
        await game.OkAsync("Brisko_QuestionAnswered", "p1", new { prize = "watch", answer = game.Quiz.PeekCorrectAnswer("p1")! });

        // another instance judged the second question meanwhile (a right answer there moved the quiz on)
        await game.Database.WriteAsync(c => Corvana.Server.Storage.SqlExtensions.Execute(c,
            "UPDATE quiz_sessions SET position = position + 1, revision = revision + 1 WHERE player_id = 'p1';"));
        game.Clock.AdvanceSeconds(2);
        // Positions count from 0: the answer above moved the quiz to 1 and the SQL moved it to 2.
        // The peek has to follow the stored row, or it would give the answer to the second
        // question.
        var third = game.Quiz.PeekCorrectAnswer("p1")!;
        var verdict = (await game.OkAsync("Brisko_QuestionAnswered", "p1", new { prize = "watch", answer = third }))!;

        Assert.True((bool)verdict["correct"]!);
        // One real answer, one step by SQL and this last answer make 3.
        Assert.Equal(3, await game.Database.ReadAsync(c => Corvana.Server.Storage.SqlExtensions.Scalar<int>(c,
            "SELECT position FROM quiz_sessions WHERE player_id = 'p1';")));
    }
}
