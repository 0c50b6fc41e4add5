using System.Collections.Concurrent;
using Corvana.Server.Game.Draws;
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
/// </summary>
public sealed class QuizService(
    QuestionBankProvider bank,
    GameSettingsProvider settings,
    Database database,
    IWalletReplySource wallet,
    IGameRandom random,
    TimeProvider clock,
    IOptions<GameOptions> options,
    RoundOpener rounds)
{
    private readonly ConcurrentDictionary<string, QuizSession> _sessions = new(StringComparer.Ordinal);

    public int OpenQuizzes => _sessions.Count;

    public async Task<QuestionResponse> StartBatchAsync(string playerId, string? prizeId, bool startNewQuiz, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);

        _sessions.TryGetValue(playerId, out var session);
        if (startNewQuiz || session is null || session.PrizeId != prize.Id)
        {
            var limit = options.Value.RecentQuestionMemory;
            var recent = await database.ReadAsync(c => TicketLedger.RecentQuestions(c, playerId, limit), ct).ConfigureAwait(false);
            session = new QuizSession(prize.Id, clock.GetUtcNow(), recent);
            _sessions[playerId] = session;
        }

        List<ServedQuestion> batch;
        lock (session.Gate)
        {
            var picked = QuestionPicker.Pick(bank.Bank, QuizSession.BatchSize, session.UsedQuestionIds, session.RecentQuestions, random);
            batch = picked.Select(q =>
            {
                var answers = q.Answers.ToArray();
                random.Shuffle(answers);
                return new ServedQuestion(q, answers);
            }).ToList();
            session.StartBatch(batch, clock.GetUtcNow(), AnswerWindow(current));
        }

        return new QuestionResponse(batch.Select(q => new QuestionRecord(q.Question.Text, q.Answers)).ToList());
    }

    public async Task<AnswerQuestionResponse> AnswerAsync(string playerId, string? prizeId, string? answer, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);
        if (!_sessions.TryGetValue(playerId, out var session))
        {
            throw new GameRequestException("No question is open: start a quiz first.");
        }

        Judgement judgement;
        var receivedAt = clock.GetUtcNow();
        lock (session.Gate)
        {
            if (session.PrizeId != prize.Id)
            {
                throw new GameRequestException("The prize is not the one of the quiz in progress.");
            }

            judgement = session.Judge(answer ?? "", receivedAt);
        }

        (int Tickets, WalletReplyFields Wallet) stored;
        try
        {
            var nextDraw = current.Schedule.NextAfter(receivedAt);
            stored = await database.WriteAsync(c =>
            {
                rounds.EnsureEntry(c, prize.Id, playerId, receivedAt, nextDraw);
                var tickets = TicketLedger.RecordAnswer(c, playerId, prize.Id, judgement.Question.Question.Id,
                    OutcomeName(judgement.Outcome), judgement.IsCorrect, receivedAt);
                return (tickets, wallet.Read(c, playerId));
            }, ct).ConfigureAwait(false);
        }
        catch
        {
            lock (session.Gate)
            {
                session.Cancel();
            }

            throw;
        }

        var now = clock.GetUtcNow();
        lock (session.Gate)
        {
            session.Settle(judgement, now, AnswerWindow(current));
        }

        var w = stored.Wallet;
        return new AnswerQuestionResponse(
            w.Active, w.CurrentWalletAmount, w.WinConfig, w.WithdrawMin, w.NextWinJackpotWheel, w.NextWinTimeJackpotWheel,
            now.ToUnixTimeMilliseconds(), w.JackpotNotifications,
            judgement.IsCorrect,
            judgement.RevealsAnswer ? judgement.Question.Question.CorrectAnswer : "",
            stored.Tickets,
            w.NextWinCommitmentJackpotWheel);
    }

    /// <summary>For in-process tests only (no route exposes it): the right answer of the player's open question.</summary>
    public string? PeekCorrectAnswer(string playerId)
    {
        if (!_sessions.TryGetValue(playerId, out var session))
        {
            return null;
        }

        lock (session.Gate)
        {
            return session.OpenQuestion?.Question.CorrectAnswer;
        }
    }

    /// <summary>Forgets quizzes untouched for the idle time-out.</summary>
    public int ForgetIdle(DateTimeOffset now)
    {
        var cutoff = now - options.Value.QuizIdleTimeout;
        var removed = 0;
        foreach (var (player, session) in _sessions)
        {
            bool idle;
            lock (session.Gate)
            {
                idle = session.LastActivity < cutoff;
            }

            if (idle && _sessions.TryRemove(new KeyValuePair<string, QuizSession>(player, session)))
            {
                removed++;
            }
        }

        return removed;
    }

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
