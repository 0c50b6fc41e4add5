/*
 * Plays the quiz, draw and claim functions end to end against a running test server. Each test
 * starts its own server with StartAsync, creates players on it and moves server.Clock by hand,
 * because opening times, timers and the draw follow that clock. Calls go through OkAsync or
 * ErrorAsync, while Right asks the server's QuizService for the answer that the batch leaves out.
 * A batch has to be opened before an answer is sent, and the clock has to move on after a verdict
 * before the next answer counts.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Game;

/// <summary>The game functions through the real server: signed invocations over loopback.</summary>
public class GameHttpTests
{
    // Within the life of the players' credentials from the server clock's start.
    private static readonly DateTimeOffset s_drawTime = ManualTimeProvider.DefaultStart.AddMinutes(30);

    /// <summary>
    /// The schedule keeps only hours and minutes of s_drawTime, so a clock set to s_drawTime is at
    /// or just past the draw. MinimumCategories is lowered to 1 because the generated bank has five
    /// categories, fewer than the shipped bank must have.
    /// </summary>
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(
        files: new Dictionary<string, string?>
        {
            ["questions.json"] = GameFixtures.QuestionsJson(40),
            ["gamesettings.json"] = GameFixtures.SettingsJson(extra: $",\"drawSchedule\":{{\"timeOfDayUtc\":\"{s_drawTime:HH:mm}\"}}"),
        },
        settings: new Dictionary<string, string?> { ["Game:MinimumCategories"] = "1" },
        configureServices: s => s.AddGameFunctions());

    private static async Task<JsonNode> OkAsync(SignedLambdaClient player, string function, object fields)
    {
        var result = (await player.CallAsync(function, fields)).EnsureOk();
        return JsonNode.Parse(result.Body)!;
    }

    /// <summary>
    /// A failing function still answers with HTTP 200; only FunctionError tells it from a success.
    /// Both are checked before the message is handed back for comparison.
    /// </summary>
    private static async Task<string> ErrorAsync(SignedLambdaClient player, string function, object fields)
    {
        var result = await player.CallAsync(function, fields);
        Assert.Equal((200, "Unhandled"), (result.Status, result.FunctionError));
        return result.Json.GetProperty("errorMessage").GetString()!;
    }

    /// <summary>
    /// Reads the answer of the question now open for this player, so it must be called before the
    /// answer is sent: a verdict that closes the question moves the quiz on. The null-forgiving
    /// mark relies on a quiz being open.
    /// </summary>
    private static string Right(TestServer server, SignedLambdaClient player) => server.Get<QuizService>().PeekCorrectAnswer(player.Uid)!;

    /// <summary>
    /// Earns tickets with one right answer each and returns the total from the last verdict. Only
    /// one batch of five is fetched, so more than 5 tickets would run out of questions; with 0 it
    /// just starts a quiz and returns 0.
    /// </summary>
    private static async Task<int> EarnAsync(TestServer server, SignedLambdaClient player, string prize, int tickets)
    {
        await OkAsync(player, "Brisko_QuestionStarted", new { prize, startNewQuiz = true });
        var last = 0;
        for (var i = 0; i < tickets; i++)
        {
            // Without this step the next question would not be open yet and the answer would be
            // refused as a repeat.
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            var verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize, answer = Right(server, player) });
            Assert.True((bool)verdict["correct"]!);
            last = (int)verdict["tickets"]!;
        }

        return last;
    }

    /// <summary>
    /// Takes one batch through its outcomes: right, wrong, timed out, right, late. The ticket total
    /// runs 1, 1, 1, 2, 2, so a miss neither adds a ticket nor takes one away.
    /// </summary>
    [Fact]
    public async Task AQuizFromStartToVerdicts()
    {
        await using var server = await StartAsync();
        var player = await server.NewPlayerAsync();

        var batch = await OkAsync(player, "Brisko_QuestionStarted", new { prize = "watch", startNewQuiz = true });
        var questions = batch["questions"]!.AsArray();
        Assert.Equal(5, questions.Count);
        Assert.DoesNotContain("correct", batch.ToJsonString());

        // 1: right. 2: a repeat of that answer before the next question can show is refused.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        var first = Right(server, player);
        var verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = first });
        Assert.Equal((true, first, 1), ((bool)verdict["correct"]!, (string)verdict["correctAnswer"]!, (int)verdict["tickets"]!));
        Assert.Equal("This question has already been answered.", await ErrorAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = first }));

        // 2: wrong.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        var second = Right(server, player);
        // The wrong answer has to come from the question's own list, since a text outside it is
        // refused with an error and gives no verdict.
        var wrongAnswer = questions[1]!["answers"]!.AsArray().Select(a => (string)a!).First(a => a != second);
        verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = wrongAnswer });
        Assert.Equal((false, second, 1), ((bool)verdict["correct"]!, (string)verdict["correctAnswer"]!, (int)verdict["tickets"]!));

        // 3 (after playing on): timed out.
        server.Clock.Advance(TimeSpan.FromSeconds(40));
        verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = "" });
        Assert.False((bool)verdict["correct"]!);

        // 4: right; 5: right but past the timer.
        server.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(2, (int)(await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = Right(server, player) }))["tickets"]!);
        // Adds up to 19 seconds after the last verdict: 1.5 until the next question opens, 15 on
        // its timer, 1.5 of grace and 1 beyond that. The answer is right but late, so the total
        // stays at 2.
        server.Clock.Advance(TimeSpan.FromSeconds(1.5 + 15 + 1.5 + 1));
        verdict = await OkAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = Right(server, player) });
        Assert.Equal((false, 2), ((bool)verdict["correct"]!, (int)verdict["tickets"]!));

        // The batch is used up until the next one is fetched.
        server.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.StartsWith("No question is open", await ErrorAsync(player, "Brisko_QuestionAnswered", new { prize = "watch", answer = "x" }));
        var next = await OkAsync(player, "Brisko_QuestionStarted", new { prize = "watch", startNewQuiz = false });
        // With startNewQuiz false the same quiz goes on, so the second batch must share no
        // question text with the first.
        Assert.Empty(next["questions"]!.AsArray().Select(q => (string)q!["question"]!).Intersect(questions.Select(q => (string)q!["question"]!)));

        // Reads the total back from stored state, to show that the verdicts' count of 2 is also
        // what was saved.
        var state = await OkAsync(player, "Brisko_getState", new { });
        Assert.Equal(2, (int)state["prizes"]!.AsArray().Single(p => (string)p!["id"]! == "watch")!["tickets"]!);
    }

    [Fact]
    public async Task ADrawWithAWinnerAndAClaim()
    {
        await using var server = await StartAsync();
        var ann = await server.NewPlayerAsync();
        var bob = await server.NewPlayerAsync();
        await EarnAsync(server, ann, "headphones", 2);
        await EarnAsync(server, bob, "headphones", 1);

        // The hosted scheduler ticks on the server's clock.
        server.Clock.SetUtcNow(s_drawTime);
        // The limit is measured in real time because the manual clock stands still while the loop
        // waits for the scheduler.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (await server.Get<Database>().ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM game_draws;")) < 3)
        {
            Assert.True(DateTime.UtcNow < deadline, "the scheduled draw did not run");
            await Task.Yield();
        }

        var states = new[] { await OkAsync(ann, "Brisko_getState", new { }), await OkAsync(bob, "Brisko_getState", new { }) };
        Assert.All(states, s => Assert.Equal("headphones", (string)s["drawResults"]!["prize"]!));
        Assert.Single(states, s => (bool)s["drawWinner"]!);
        // The draw may pick either player, so the roles are taken from the result; states[0]
        // belongs to ann and states[1] to bob.
        var (winner, loser) = (bool)states[0]["drawWinner"]! ? (ann, bob) : (bob, ann);
        var won = (bool)states[0]["drawWinner"]! ? states[0] : states[1];
        Assert.Equal("headphones", (string)won["UnclaimedPrizes"]![0]!["prize"]!);

        // The order matters: the refused address must leave the prize unclaimed, or the winner's
        // valid claim two calls later would fail. That claim uses the prize up, so repeating it
        // gives the same error the loser gets.
        Assert.Equal("The e-mail address is not valid.", await ErrorAsync(winner, "Brisko_PrizeRedemptionSubmission", new { email = "me@@example.com" }));
        Assert.Equal("There is no prize to claim.", await ErrorAsync(loser, "Brisko_PrizeRedemptionSubmission", new { email = "me@example.com" }));
        await OkAsync(winner, "Brisko_PrizeRedemptionSubmission", new { email = "me@example.com" });
        Assert.Equal("There is no prize to claim.", await ErrorAsync(winner, "Brisko_PrizeRedemptionSubmission", new { email = "me@example.com" }));
        Assert.Empty((await OkAsync(winner, "Brisko_getState", new { }))["UnclaimedPrizes"]!.AsArray());
    }

    /// <summary>
    /// Looks for lost or doubled writes under load. With 24 players, each round sends 48 calls and
    /// must give 24 verdicts; five rounds make 120 tickets and 120 stored answers.
    /// </summary>
    [Fact]
    public async Task ManyPlayersAtOnceLeaveConsistentData()
    {
        await using var server = await StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.NewPlayerAsync()));
        await Task.WhenAll(players.Select(p => OkAsync(p, "Brisko_QuestionStarted", new { prize = "watch", startNewQuiz = true })));

        var verdicts = new List<JsonNode>();
        for (var round = 0; round < 5; round++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            // Each player sends its answer twice at once, as a double tap would: one verdict, one refusal.
            var calls = players.Select(p => (Player: p, Answer: Right(server, p))).ToList()
                .SelectMany(x => Enumerable.Repeat(x, 2).Select(y =>
                    y.Player.CallAsync("Brisko_QuestionAnswered", new { prize = "watch", answer = y.Answer }))).ToList();
            var results = await Task.WhenAll(calls);
            Assert.Equal(players.Length, results.Count(r => r.FunctionError is null));
            Assert.All(results.Where(r => r.FunctionError is not null),
                r => Assert.Equal("This question has already been answered.", r.Json.GetProperty("errorMessage").GetString()));
            verdicts.AddRange(results.Where(r => r.FunctionError is null).Select(r => JsonNode.Parse(r.Body)!));
        }

        Assert.All(verdicts, v => Assert.True((bool)v["correct"]!));
        // The sum alone could hide one player's ticket landing on another's row, so the rows
        // holding exactly 5 are counted too. The answer count shows that refused repeats were not
        // stored.
        var (tickets, rows, answers) = await server.Get<Database>().ReadAsync(c => (
            c.Scalar<long>("SELECT SUM(tickets) FROM game_tickets WHERE prize_id = 'watch';"),
            c.Scalar<long>("SELECT COUNT(*) FROM game_tickets WHERE prize_id = 'watch' AND tickets = 5;"),
            c.Scalar<long>("SELECT COUNT(*) FROM game_answers;")));
        Assert.Equal((players.Length * 5L, players.Length, players.Length * 5L), (tickets, rows, answers));

        // Draw, then every player checks its state and the winner claims from several requests at once.
        server.Clock.SetUtcNow(s_drawTime);
        // Awaiting the run makes polling needless. The hosted scheduler may react to the same
        // clock change, and there must still be just one winner.
        await server.Get<DrawScheduler>().RunDueDrawsAsync(s_drawTime);
        var states = await Task.WhenAll(players.Select(p => OkAsync(p, "Brisko_getState", new { })));
        // Task.WhenAll keeps the order of its tasks, so Zip pairs each player with its own state.
        var winners = players.Zip(states).Where(x => (bool)x.Second["drawWinner"]!).Select(x => x.First).ToList();
        Assert.Single(winners);
        Assert.All(states, s => Assert.Equal("watch", (string)s["drawResults"]!["prize"]!));

        // Eight claims race with different addresses, and exactly one may succeed.
        var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            winners[0].CallAsync("Brisko_PrizeRedemptionSubmission", new { email = $"winner{i}@example.com" })));
        Assert.Single(claims, c => c.FunctionError is null);
    }
}
