/*
 * Drives the question-started and question-answered functions through a GameHarness with a real
 * store and a clock moved by hand. Start and Answer build the payloads, and the harness returns
 * either the parsed result or the error message. Tests read the right answer from
 * game.Quiz.PeekCorrectAnswer, which follows the question now open for the player. The usual order
 * is to start a quiz, advance the clock, peek and answer; after a verdict that closes a question
 * the clock must move again before the next answer counts.
 */
using System.Text.Json.Nodes;

namespace Corvana.Server.Tests.Game.Quiz;

/// <summary>The quiz functions over the real store, called as the invoke route calls them.</summary>
public class QuizFunctionsTests
{
    private const string Started = "Brisko_QuestionStarted";
    private const string Answered = "Brisko_QuestionAnswered";

    /// <summary>
    /// fresh set to false asks for the next batch of the quiz in progress; true begins a new quiz.
    /// </summary>
    private static object Start(string prize = "watch", bool fresh = true) => new { UID = "p1", platform = "Android", prize, startNewQuiz = fresh };

    private static object Answer(string answer, string prize = "watch") => new { UID = "p1", platform = "Android", prize, answer };

    /// <summary>
    /// Picks from the question's own answers, because any other non-empty text is refused with an
    /// error and is not judged as a miss.
    /// </summary>
    private static string Wrong(JsonNode question, string right) =>
        question["answers"]!.AsArray().Select(a => (string)a!).First(a => a != right);

    [Fact]
    public async Task AFullBatchOfCorrectAnswersCountsATicketEach()
    {
        await using var game = await new GameHarness().StartAsync();

        var batch = await game.OkAsync(Started, "p1", Start());
        var questions = batch["questions"]!.AsArray();
        Assert.Equal(5, questions.Count);
        foreach (var q in questions)
        {
            // Only the text and the four answers leave the server before the verdict.
            Assert.Equal(["question", "answers"], q!.AsObject().Select(p => p.Key));
            Assert.Equal(4, q["answers"]!.AsArray().Count);
        }

        // Each pass answers one question, so the total must equal i + 1 and end at 5. The peeked
        // answer is looked up in questions[i] to show that questions open in the order they were
        // sent.
        for (var i = 0; i < 5; i++)
        {
            game.Clock.AdvanceSeconds(3);
            var right = game.Quiz.PeekCorrectAnswer("p1")!;
            Assert.Contains(right, questions[i]!["answers"]!.AsArray().Select(a => (string)a!));

            var verdict = await game.OkAsync(Answered, "p1", Answer(right));

            Assert.True((bool)verdict["correct"]!);
            Assert.Equal(right, (string)verdict["correctAnswer"]!);
            Assert.Equal(i + 1, (int)verdict["tickets"]!);
        }

        game.Clock.AdvanceSeconds(3);
        Assert.Contains("No question is open", await game.ErrorAsync(Answered, "p1", Answer("anything")));
    }

    [Fact]
    public async Task TheVerdictLeadsWithTheWalletKeys()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync(Started, "p1", Start());
        game.Clock.AdvanceSeconds(2);

        var verdict = (await game.OkAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!))).AsObject();

        // Compares the keys as a sequence, so a key that is moved, added or missing fails the
        // test.
        Assert.Equal(
            ["active", "withdrawMin", "nextWin_jackpotWheel", "nextWinTime_jackpotWheel", "serverTime", "correct", "correctAnswer", "tickets"],
            verdict.Select(p => p.Key));
        Assert.Equal(-1, (int)verdict["withdrawMin"]!);
        Assert.Equal(-1, (int)verdict["nextWin_jackpotWheel"]!);
        // The manual clock does not run between the call and this line, so the times match to the
        // millisecond.
        Assert.Equal(game.Clock.GetUtcNow().ToUnixTimeMilliseconds(), (long)verdict["serverTime"]!);
    }

    /// <summary>
    /// The total goes 0 after the wrong answer, 1 once the first question is answered right, stays
    /// 1 on the timeout, reaches 2 with the third question and stays 2 for the late answer.
    /// </summary>
    [Fact]
    public async Task MissesEarnNothingAndRevealTheRightAnswer()
    {
        await using var game = await new GameHarness().StartAsync();
        var questions = (await game.OkAsync(Started, "p1", Start()))["questions"]!.AsArray();

        // Wrong on the first: the client asks it again after playing on, so it stays open, its answer kept back.
        game.Clock.AdvanceSeconds(2);
        var first = game.Quiz.PeekCorrectAnswer("p1")!;
        var wrong = await game.OkAsync(Answered, "p1", Answer(Wrong(questions[0]!, first)));
        Assert.False((bool)wrong["correct"]!);
        Assert.Equal("", (string)wrong["correctAnswer"]!);
        Assert.Equal(0, (int)wrong["tickets"]!);
        Assert.Equal(first, game.Quiz.PeekCorrectAnswer("p1"));

        // Played on much later (ad watched): judged on its content.
        game.Clock.AdvanceSeconds(90);
        // Ninety seconds is far past the 15-second timer, so this passes only if a question left
        // open after a miss has no running deadline.
        Assert.True((bool)(await game.OkAsync(Answered, "p1", Answer(first)))["correct"]!);

        // Timeout: the empty answer.
        game.Clock.AdvanceSeconds(2);
        var second = game.Quiz.PeekCorrectAnswer("p1")!;
        var timeout = await game.OkAsync(Answered, "p1", Answer(""));
        Assert.False((bool)timeout["correct"]!);
        // Unlike the wrong answer to the first question, this timeout closes its question, so the
        // right answer is revealed.
        Assert.Equal(second, (string)timeout["correctAnswer"]!);

        // Late: right, but past the timer (15 s + grace) of a question released by a correct verdict.
        game.Clock.AdvanceSeconds(2);
        Assert.True((bool)(await game.OkAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!)))["correct"]!);
        // Comes to 18.1 seconds: 1.5 until the question opens, 15 of timer, 1.5 of grace and 0.1
        // over.
        game.Clock.AdvanceSeconds(1.5 + 15 + 1.5 + 0.1);
        var late = await game.OkAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!));
        Assert.False((bool)late["correct"]!);
        Assert.Equal(2, (int)late["tickets"]!);
    }

    [Fact]
    public async Task TheTimerComesFromTheSettingsWithRoomForAnInterstitial()
    {
        await using var plain = await new GameHarness(GameFixtures.SettingsJson(quizMaxTimer: 5)).StartAsync();
        await plain.OkAsync(Started, "p1", Start());
        // The first question opens at once, with no pause before it, so the limit is 5 + 1.5 = 6.5
        // seconds and 6.6 is late.
        plain.Clock.AdvanceSeconds(5 + 1.5 + 0.1);
        Assert.False((bool)(await plain.OkAsync(Answered, "p1", Answer(plain.Quiz.PeekCorrectAnswer("p1")!)))["correct"]!);

        // The client stops its timer while an interstitial shows before a question.
        await using var ads = await new GameHarness(GameFixtures.SettingsJson(quizMaxTimer: 5, interstitialBeforeQuestions: true)).StartAsync();
        await ads.OkAsync(Started, "p1", Start());
        // At 26.5 seconds the same answer would be 20 seconds late without the interstitial
        // setting; with it, the answer still counts.
        ads.Clock.AdvanceSeconds(5 + 1.5 + 20);
        Assert.True((bool)(await ads.OkAsync(Answered, "p1", Answer(ads.Quiz.PeekCorrectAnswer("p1")!)))["correct"]!);
    }

    [Fact]
    public async Task ASecondAnswerToTheSameQuestionIsAnError()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync(Started, "p1", Start());
        game.Clock.AdvanceSeconds(2);
        var right = game.Quiz.PeekCorrectAnswer("p1")!;
        await game.OkAsync(Answered, "p1", Answer(right));

        // After only 0.2 seconds the next question has not opened, so the call is taken as a
        // repeat of the one just answered and not judged against the next.
        game.Clock.AdvanceSeconds(0.2);
        Assert.Equal("This question has already been answered.", await game.ErrorAsync(Answered, "p1", Answer(right)));
        // Reads the ledger directly, as the error response carries no total that could show a
        // second ticket.
        var tickets = await game.Database.ReadAsync(c => Corvana.Server.Game.Storage.TicketLedger.TicketsInOpenRound(c, "p1", "watch"));
        Assert.Equal(1, tickets);
    }

    /// <summary>
    /// Three batches of five use up the bank of 15 exactly, so a single repeat would bring the
    /// count below 15. Only the first call starts a new quiz, and the later batches are fetched
    /// without answering anything.
    /// </summary>
    [Fact]
    public async Task LaterBatchesOfAQuizRepeatNoQuestion()
    {
        await using var game = await new GameHarness(questions: 15).StartAsync();

        var texts = new List<string>();
        for (var b = 0; b < 3; b++)
        {
            var batch = await game.OkAsync(Started, "p1", Start(fresh: b == 0));
            texts.AddRange(batch["questions"]!.AsArray().Select(q => (string)q!["question"]!));
        }

        Assert.Equal(15, texts.Distinct().Count());
    }

    /// <summary>
    /// With ten questions and five answered, exactly five others remain, so the new quiz must be
    /// made up of those.
    /// </summary>
    [Fact]
    public async Task ANewQuizAvoidsWhatThePlayerAnsweredLately()
    {
        await using var game = await new GameHarness(questions: 10).StartAsync();
        var first = (await game.OkAsync(Started, "p1", Start()))["questions"]!.AsArray().Select(q => (string)q!["question"]!).ToList();
        for (var i = 0; i < 5; i++)
        {
            game.Clock.AdvanceSeconds(2);
            await game.OkAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!));
        }

        var next = (await game.OkAsync(Started, "p1", Start()))["questions"]!.AsArray().Select(q => (string)q!["question"]!);

        Assert.Empty(first.Intersect(next));
    }

    /// <summary>
    /// The second quiz has to avoid all five questions of the first, though only two were answered.
    /// The third has to avoid the five of the second and the one answered right in the first: 15 -
    /// 6 = 9 questions remain to choose from, and the first quiz's other four may return.
    /// </summary>
    [Fact]
    public async Task ANewQuizAvoidsAllTheQuizBeforeServedAndTheRightAnswersOfOlderOnes()
    {
        await using var game = await new GameHarness(questions: 15).StartAsync();
        static List<string> Texts(JsonNode batch) => batch["questions"]!.AsArray().Select(q => (string)q!["question"]!).ToList();

        // a right answer, then a wrong one that ends the run
        var first = await game.OkAsync(Started, "p1", Start());
        game.Clock.AdvanceSeconds(2);
        var right = game.Quiz.PeekCorrectAnswer("p1")!;
        await game.OkAsync(Answered, "p1", Answer(right));
        game.Clock.AdvanceSeconds(2);
        await game.OkAsync(Answered, "p1", Answer(Wrong(first["questions"]![1]!, game.Quiz.PeekCorrectAnswer("p1")!)));

        var second = Texts(await game.OkAsync(Started, "p1", Start()));
        Assert.Empty(Texts(first).Intersect(second));

        game.Clock.AdvanceSeconds(2);
        await game.OkAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!));
        var third = Texts(await game.OkAsync(Started, "p1", Start()));
        // The first question of the first quiz is the one answered right, so it is added to the
        // second quiz's texts.
        Assert.Empty(second.Append(Texts(first)[0]).Intersect(third));
    }

    /// <summary>
    /// The scheduler's run also clears idle quizzes. The quiz is kept at 59 minutes and gone at 61,
    /// counted from its start, so neither the peek nor the earlier run counts as activity.
    /// </summary>
    [Fact]
    public async Task AnIdleQuizIsForgotten()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync(Started, "p1", Start());

        game.Clock.Advance(TimeSpan.FromMinutes(59));
        await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());
        Assert.NotNull(game.Quiz.PeekCorrectAnswer("p1"));

        game.Clock.Advance(TimeSpan.FromMinutes(2));
        await game.Scheduler.RunDueDrawsAsync(game.Clock.GetUtcNow());
        Assert.Equal("No question is open: start a quiz first.", await game.ErrorAsync(Answered, "p1", Answer("x")));
    }

    /// <summary>
    /// Called for player p2, who has no quiz, so the two answer rows that name a known or unknown
    /// prize differ only in which check refuses them. Wrongly typed fields are matched by the start
    /// of the message alone.
    /// </summary>
    public static TheoryData<string, string, object, string> BadRequests => new()
    {
        { "unknown prize to start", Started, new { prize = "yacht", startNewQuiz = true }, "Unknown prize \"yacht\"." },
        { "no prize to start", Started, new { startNewQuiz = true }, "No prize given." },
        { "unknown prize to answer", Answered, new { prize = "yacht", answer = "x" }, "Unknown prize \"yacht\"." },
        { "answer without a quiz", Answered, new { prize = "watch", answer = "x" }, "No question is open: start a quiz first." },
        { "prize given as a number", Started, new { prize = 5, startNewQuiz = true }, "Invalid request:" },
        { "answer given as a list", Answered, new { prize = "watch", answer = new[] { "a" } }, "Invalid request:" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestsGetAClearError(string why, string function, object payload, string expected)
    {
        await using var game = await new GameHarness().StartAsync();

        var error = await game.ErrorAsync(function, "p2", payload);

        Assert.True(error.StartsWith(expected, StringComparison.Ordinal), $"{why}: {error}");
    }

    /// <summary>
    /// Each call breaks one rule only. The first sends the right answer for another prize; the last
    /// sends an unknown answer for the right prize, and its message shows that the question stayed
    /// open after the earlier refusal.
    /// </summary>
    [Fact]
    public async Task TheAnswerMustBeForTheQuizsPrizeAndFromABoundPlayer()
    {
        await using var game = await new GameHarness().StartAsync();
        await game.OkAsync(Started, "p1", Start("watch"));
        game.Clock.AdvanceSeconds(2);

        Assert.Equal("The prize is not the one of the quiz in progress.", await game.ErrorAsync(Answered, "p1", Answer(game.Quiz.PeekCorrectAnswer("p1")!, "console")));
        // The payload still names p1, so the refusal shows that the player comes from the caller's
        // identity and not from the UID field.
        Assert.Equal("The caller is not bound to a player.", await game.ErrorAsync(Started, "", Start()));
        Assert.Equal("The answer is not one of the question's answers.", await game.ErrorAsync(Answered, "p1", Answer("my own answer")));
    }
}
