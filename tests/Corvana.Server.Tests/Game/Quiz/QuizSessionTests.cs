/*
 * Drives QuizSession alone, with no server or database, by handing it times from the _now field.
 * NewSession serves batches of five questions, and Answer moves the time on, then calls Judge and
 * Settle. Judge gives the verdict and leaves it pending; Settle applies it and moves the position,
 * while Cancel drops it. Tests that call Judge directly look at the state between those steps.
 */
using Corvana.Server.Game;
using Corvana.Server.Game.Quiz;

namespace Corvana.Server.Tests.Game.Quiz;

public class QuizSessionTests
{
    private static readonly DateTimeOffset s_start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The time allowed for an answer, with the limit itself included: 16.5 seconds is in time,
    /// 16.6 is late.
    /// </summary>
    private static readonly TimeSpan s_window = TimeSpan.FromSeconds(16.5);

    /// <summary>
    /// xunit builds a new instance for each test case, so the time starts at s_start again in every
    /// one.
    /// </summary>
    private DateTimeOffset _now = s_start;

    /// <summary>
    /// Batches are started one over the other without answering any, so with two the session stands
    /// at position 0 of the second batch, which is no longer the quiz's first question.
    /// </summary>
    private QuizSession NewSession(int batches = 1)
    {
        var bank = GameFixtures.Bank(20);
        var session = new QuizSession("watch", _now);
        for (var b = 0; b < batches; b++)
        {
            // Batch b takes questions 5b to 5b + 4, so the bank of 20 fills four batches. The 5
            // has to agree with QuizSession.BatchSize, which the first test loops over. Answers
            // are offered in the bank's own order.
            var batch = bank.Questions.Skip(b * 5).Take(5).Select(q => new ServedQuestion(q, q.Answers)).ToList();
            session.StartBatch(batch, _now, s_window);
        }

        return session;
    }

    /// <summary>
    /// The time moves before the verdict, so afterSeconds counts from the previous call, or from
    /// the batch start for the first one. The default of 2 lies past the 1.5 second pause between
    /// questions. A question must be open, since pick gets it unchecked.
    /// </summary>
    private Judgement Answer(QuizSession session, Func<ServedQuestion, string> pick, double afterSeconds = 2)
    {
        _now += TimeSpan.FromSeconds(afterSeconds);
        var judgement = session.Judge(pick(session.OpenQuestion!), _now);
        session.Settle(judgement, _now, s_window);
        return judgement;
    }

    private static string Right(ServedQuestion q) => q.Question.CorrectAnswer;

    /// <summary>
    /// Picks an answer that was offered, because one that was not would be refused with an
    /// exception instead of being judged wrong.
    /// </summary>
    private static string Wrong(ServedQuestion q) => q.Answers.First(a => a != q.Question.CorrectAnswer);

    [Fact]
    public void CorrectAnswersWalkThroughTheBatchUntilItIsUsedUp()
    {
        var session = NewSession();

        for (var i = 0; i < QuizSession.BatchSize; i++)
        {
            Assert.Same(session.Batch[i], session.OpenQuestion);
            Assert.Equal(AnswerOutcome.Correct, Answer(session, Right).Outcome);
        }

        Assert.True(session.BatchUsedUp);
        Assert.Null(session.OpenQuestion);
        // Three seconds exceed the pause after a verdict, so the refusal below comes from the
        // used-up batch and not from an answer sent too soon.
        _now += TimeSpan.FromSeconds(3);
        Assert.Throws<GameRequestException>(() => session.Judge("right 0", _now));
    }

    /// <summary>
    /// Row (1, 2, "wrong", 3): two right answers lead to position 2, the miss moves on to 3, and
    /// since 3 differs from 2 the answer is revealed. Row (1, 0, "wrong", 0): the position stays 0,
    /// so the answer is kept back.
    /// </summary>
    [Theory]
    // A miss on the quiz's very first question: the client asks it again after playing on.
    [InlineData(1, 0, "wrong", 0)]
    [InlineData(1, 0, "", 0)]
    [InlineData(1, 2, "wrong", 3)]
    [InlineData(1, 2, "", 3)]
    // In later batches the client moves on, also after a miss on the first question.
    [InlineData(2, 0, "wrong", 1)]
    [InlineData(2, 0, "", 1)]
    public void AMissMovesOnLikeTheClient(int batches, int correctBefore, string miss, int expectedPosition)
    {
        var session = NewSession(batches);
        for (var i = 0; i < correctBefore; i++)
        {
            Answer(session, Right);
        }

        // An empty answer is judged as timed out even after two seconds, well inside the window,
        // so the client's report counts here and not the clock.
        var judgement = Answer(session, q => miss == "" ? "" : Wrong(q));

        Assert.False(judgement.IsCorrect);
        Assert.Equal(miss == "" ? AnswerOutcome.TimedOut : AnswerOutcome.Wrong, judgement.Outcome);
        // A question that will be asked again keeps its answer back.
        Assert.Equal(expectedPosition != correctBefore, judgement.RevealsAnswer);
        Assert.Equal(expectedPosition, session.Position);
    }

    [Theory]
    [InlineData(16.5, AnswerOutcome.Correct)]
    [InlineData(16.6, AnswerOutcome.Late)]
    public void TheFirstQuestionsTimerRunsFromTheBatchReply(double seconds, AnswerOutcome expected)
    {
        var session = NewSession();

        Assert.Equal(expected, Answer(session, Right, seconds).Outcome);
    }

    /// <summary>
    /// The window opens 1.5 seconds after the previous verdict, so the last moment in time is 1.5 +
    /// 16.5 = 18 seconds, and 18.1 is late even with the right answer.
    /// </summary>
    [Theory]
    [InlineData(1.5 + 16.5, AnswerOutcome.Correct)]
    [InlineData(1.5 + 16.6, AnswerOutcome.Late)]
    public void ALaterQuestionsTimerStartsAfterTheClientsPause(double seconds, AnswerOutcome expected)
    {
        var session = NewSession();
        Answer(session, Right);

        Assert.Equal(expected, Answer(session, Right, seconds).Outcome);
    }

    [Fact]
    public void AfterAMissTheNextQuestionHasNoDeadline()
    {
        // The continue screen and a rewarded ad come between; the server cannot see when play resumes.
        var session = NewSession();
        // The right answer comes first because a miss on the quiz's very first question would
        // bring that question back instead of leading to a next one.
        Answer(session, Right);
        Answer(session, Wrong);

        Assert.Equal(AnswerOutcome.Correct, Answer(session, Right, afterSeconds: 600).Outcome);
    }

    [Fact]
    public void ASecondAnswerToTheSameQuestionIsRefused()
    {
        var session = NewSession();
        Answer(session, Right);

        // Sooner than the next question can be on screen: a repeat of the answer just judged.
        _now += TimeSpan.FromSeconds(1);
        // One second is less than the 1.5 second pause, so even the right answer to the next
        // question is refused.
        var e = Assert.Throws<GameRequestException>(() => session.Judge(Right(session.Batch[1]), _now));
        Assert.Equal("This question has already been answered.", e.Message);

        // And while a verdict is still being stored.
        _now += TimeSpan.FromSeconds(2);
        // Now three seconds after the verdict, the question can be judged, but without Settle the
        // verdict stays pending and blocks a second Judge.
        var pending = session.Judge(Right(session.Batch[1]), _now);
        Assert.Throws<GameRequestException>(() => session.Judge(Right(session.Batch[1]), _now));
        session.Settle(pending, _now, s_window);
        Assert.Equal(2, session.Position);
    }

    [Fact]
    public void ClosingBeforeTheNextQuestionAppearsKeepsItAndItsAnswerSecret()
    {
        var session = NewSession();
        Answer(session, Right);

        // At 0.5 seconds the next question is not on screen yet. A real answer would be refused
        // here, but an empty one is accepted as a close and leaves the position at 1.
        var close = Answer(session, _ => "", afterSeconds: 0.5);

        Assert.Equal(AnswerOutcome.TimedOut, close.Outcome);
        Assert.False(close.RevealsAnswer);
        Assert.Equal(1, session.Position);
        // Played on after an ad: the same question comes, with no deadline.
        Assert.Equal(AnswerOutcome.Correct, Answer(session, Right, afterSeconds: 120).Outcome);
    }

    [Fact]
    public void AnAnswerThatWasNotOfferedIsRefusedAndTheQuestionStaysOpen()
    {
        var session = NewSession();
        _now += TimeSpan.FromSeconds(2);

        // Answers are compared exactly: a capital letter or a trailing space makes a text that was
        // not offered. The refusal leaves no verdict pending.
        Assert.Throws<GameRequestException>(() => session.Judge("Right 0", _now));
        Assert.Throws<GameRequestException>(() => session.Judge("right 0 ", _now));
        Assert.Same(session.Batch[0], session.OpenQuestion);
    }

    [Fact]
    public void ACancelledVerdictReopensTheQuestion()
    {
        var session = NewSession();
        _now += TimeSpan.FromSeconds(2);
        session.Judge("right 0", _now);

        // Called in place of Settle, this clears the pending verdict without moving the position,
        // so the same answer can be judged again at the same time.
        session.Cancel();

        Assert.Same(session.Batch[0], session.OpenQuestion);
        Assert.True(session.Judge("right 0", _now).IsCorrect);
    }
}
