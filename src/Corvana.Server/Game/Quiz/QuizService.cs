using Corvana.Server.Game.Questions;
using Corvana.Server.Game.Settings;
using Corvana.Server.Game.Storage;
using Corvana.Server.Game.Wire;
using Corvana.Server.Storage;
using Microsoft.Extensions.Options;

namespace Corvana.Server.Game.Quiz;

/// <summary>
/// Serves batches and judges answers. A quiz starts with "Brisko_QuestionStarted" and
/// <c>startNewQuiz</c> true (or when no quiz for that prize is open); each call with false continues it with
/// a fresh batch that repeats none of the quiz's questions. A quiz ends when the player starts another one or
/// after <see cref="GameOptions.QuizIdleTimeout"/> without a call; the client does not announce leaving.
/// Open quizzes are stored (see <see cref="QuizSessionStore"/>): a verdict is judged and stored in one write,
/// so any instance can take a player's next call and a restart keeps the quiz.
/// </summary>
public sealed class QuizService(
    QuestionBankProvider bank,
    GameSettingsProvider settings,
    Database database,
    IWalletReplySource wallet,
    IGameRandom random,
    TimeProvider clock,
    IOptions<GameOptions> options)
{
    /// <summary>Quizzes stored as open (idle ones included until the scheduler forgets them).</summary>
    public int OpenQuizzes => (int)database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM quiz_sessions;")).GetAwaiter().GetResult();

    public async Task<QuestionResponse> StartBatchAsync(string playerId, string? prizeId, bool startNewQuiz, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);
        var questions = bank.Bank;
        var limit = options.Value.RecentQuestionMemory;
        // a new quiz needs the player's recent questions: read them before the write when that is known already
        var recent = startNewQuiz
            ? await database.ReadAsync(c => TicketLedger.RecentQuestions(c, playerId, limit), ct).ConfigureAwait(false)
            : null;

        var batch = await database.WriteAsync(c =>
        {
            var session = startNewQuiz ? null : QuizSessionStore.Load(c, playerId, questions, withIdSets: true);
            if (session is null || session.PrizeId != prize.Id)
            {
                session = new QuizSession(prize.Id, clock.GetUtcNow(), recent ?? TicketLedger.RecentQuestions(c, playerId, limit));
            }

            var picked = QuestionPicker.Pick(questions, QuizSession.BatchSize, session.UsedQuestionIds, session.RecentQuestions, random);
            var served = picked.Select(q =>
            {
                var answers = q.Answers.ToArray();
                random.Shuffle(answers);
                return new ServedQuestion(q, answers);
            }).ToList();
            session.StartBatch(served, clock.GetUtcNow(), AnswerWindow(current));
            QuizSessionStore.Save(c, playerId, session);
            return served;
        }, ct).ConfigureAwait(false);

        return new QuestionResponse(batch.Select(q => new QuestionRecord(q.Question.Text, q.Answers)).ToList());
    }

    public async Task<AnswerQuestionResponse> AnswerAsync(string playerId, string? prizeId, string? answer, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);
        var questions = bank.Bank;
        var receivedAt = clock.GetUtcNow();
        var nextDraw = current.Schedule.NextAfter(receivedAt);

        var stored = await database.WriteAsync(c =>
        {
            var session = QuizSessionStore.Load(c, playerId, questions, withIdSets: false)
                ?? throw new GameRequestException("No question is open: start a quiz first.");
            if (session.PrizeId != prize.Id)
            {
                throw new GameRequestException("The prize is not the one of the quiz in progress.");
            }

            var judgement = session.Judge(answer ?? "", receivedAt);
            TicketLedger.EnsureRound(c, prize.Id, receivedAt, nextDraw);
            var tickets = TicketLedger.RecordAnswer(c, playerId, prize.Id, judgement.Question.Question.Id,
                OutcomeName(judgement.Outcome), judgement.IsCorrect, receivedAt);
            var now = clock.GetUtcNow();
            session.Settle(judgement, now, AnswerWindow(current));
            QuizSessionStore.SaveProgress(c, playerId, session);
            return (Judgement: judgement, Tickets: tickets, Wallet: wallet.Read(c, playerId), Now: now);
        }, ct).ConfigureAwait(false);

        var w = stored.Wallet;
        var verdict = stored.Judgement;
        return new AnswerQuestionResponse(
            w.Active, w.CurrentWalletAmount, w.WinConfig, w.WithdrawMin, w.NextWinJackpotWheel, w.NextWinTimeJackpotWheel,
            stored.Now.ToUnixTimeMilliseconds(), w.JackpotNotifications,
            verdict.IsCorrect,
            verdict.RevealsAnswer ? verdict.Question.Question.CorrectAnswer : "",
            stored.Tickets);
    }

    /// <summary>For in-process tests only (no route exposes it): the right answer of the player's open question.</summary>
    public string? PeekCorrectAnswer(string playerId) =>
        database.ReadAsync(c => QuizSessionStore.Load(c, playerId, bank.Bank, withIdSets: false)?.OpenQuestion?.Question.CorrectAnswer)
            .GetAwaiter().GetResult();

    /// <summary>Forgets quizzes untouched for the idle time-out.</summary>
    public Task<int> ForgetIdleAsync(DateTimeOffset now, CancellationToken ct = default) =>
        database.WriteAsync(c => QuizSessionStore.ForgetIdle(c, now - options.Value.QuizIdleTimeout), ct);

    private TimeSpan AnswerWindow(GameSettingsSnapshot current)
    {
        var window = TimeSpan.FromSeconds(current.QuizMaxTimer) + options.Value.AnswerGrace;
        return current.InterstitialBeforeQuestions ? window + options.Value.InterstitialAllowance : window;
    }

    private static CollectableInfo RequirePrize(GameSettingsSnapshot current, string? prizeId) =>
        current.FindCollectable(prizeId)
        ?? throw new GameRequestException(string.IsNullOrEmpty(prizeId) ? "No prize given." : $"Unknown prize \"{Clip(prizeId)}\".");

    private static string OutcomeName(AnswerOutcome outcome) => outcome switch
    {
        AnswerOutcome.Correct => "correct",
        AnswerOutcome.Wrong => "wrong",
        AnswerOutcome.TimedOut => "timeout",
        _ => "late",
    };

    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
