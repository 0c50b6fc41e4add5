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
    IOptions<GameOptions> options,
    RoundOpener rounds)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _roundsOpened = new(StringComparer.Ordinal);

    // a SQLite file has one process; on a shared database the next call is as likely to land on another instance
    private readonly QuizSessionCache? _stored = database.Engine == StorageEngine.Sqlite ? new QuizSessionCache() : null;

    /// <summary>Quizzes stored as open (idle ones included until the scheduler forgets them).</summary>
    public int OpenQuizzes => (int)database.ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM quiz_sessions;")).GetAwaiter().GetResult();

    public async Task<QuestionResponse> StartBatchAsync(string playerId, string? prizeId, bool startNewQuiz, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);
        var questions = bank.Bank;
        var limit = options.Value.RecentQuestionMemory;
        var window = AnswerWindow(current);

        // prepared outside the write: read the quiz, pick and shuffle; the write only checks nothing came between
        var before = startNewQuiz ? null : await database.ReadAsync(c => QuizSessionStore.Load(c, playerId, questions, withIdSets: true), ct).ConfigureAwait(false);
        var continues = before is not null && before.PrizeId == prize.Id;
        var prepared = continues
            ? before!.Open()
            : new QuizSession(prize.Id, clock.GetUtcNow(),
                await database.ReadAsync(c => RecentQuestions(c, playerId, limit), ct).ConfigureAwait(false));
        var batch = PickBatch(questions, prepared);
        prepared.StartBatch(batch, clock.GetUtcNow(), window);
        var encoded = QuizSessionStore.Encode(prepared);

        (List<ServedQuestion> Batch, long? Revision) served;
        try
        {
            served = await database.WriteAsync(c => Save(c), ct).ConfigureAwait(false);
        }
        catch
        {
            _stored?.Forget(playerId);
            throw;
        }

        if (served.Revision is { } revision)
        {
            _stored?.Remember(playerId, Stored(prepared, revision), questions);
        }
        else
        {
            _stored?.Forget(playerId);
        }

        return new QuestionResponse(served.Batch.Select(q => new QuestionRecord(q.Question.Text, q.Answers)).ToList());

        (List<ServedQuestion>, long?) Save(System.Data.Common.DbConnection c)
        {
            if (QuizSessionStore.TrySave(c, playerId, prepared, before?.Revision, unconditional: startNewQuiz, sameQuiz: continues, encoded))
            {
                // over the revision read it is the next one, a new row starts at 0, an overwrite is not known
                return (batch, startNewQuiz ? null : before is null ? 0 : before.Revision + 1);
            }

            // another call changed the quiz meanwhile: start from what is stored now
            var stored = QuizSessionStore.Load(c, playerId, questions, withIdSets: true);
            var sameQuiz = stored is not null && stored.PrizeId == prize.Id;
            var session = sameQuiz
                ? stored!.Open()
                : new QuizSession(prize.Id, clock.GetUtcNow(), RecentQuestions(c, playerId, limit));
            var again = PickBatch(questions, session);
            session.StartBatch(again, clock.GetUtcNow(), window);
            QuizSessionStore.TrySave(c, playerId, session, null, unconditional: true, sameQuiz: sameQuiz);
            return (again, null);
        }
    }

    public async Task<AnswerQuestionResponse> AnswerAsync(string playerId, string? prizeId, string? answer, CancellationToken ct)
    {
        var current = settings.Current;
        var prize = RequirePrize(current, prizeId);
        var questions = bank.Bank;
        var receivedAt = clock.GetUtcNow();
        var nextDraw = current.Schedule.NextAfter(receivedAt);
        var window = AnswerWindow(current);
        var ensureRound = !_roundsOpened.ContainsKey(prize.Id);

        // the quiz comes from outside the write: as this process stored it last, else read (and its batch parsed) on a
        // reader. The write judges it and stores the verdict only over that revision, else it reads the quiz itself.
        // A draw id once recorded stays and the next win time only moves later, so what this process saw of them lets
        // the write skip their lookups
        var hint = _stored?.Find(playerId, questions);
        var before = hint ?? await database.ReadAsync(c => QuizSessionStore.Load(c, playerId, questions, withIdSets: false), ct).ConfigureAwait(false);
        var drawIdKnown = rounds.DrawIdKnown(playerId);
        var winFrom = wallet.WinPossibleFrom(playerId);
        (Judgement Judgement, int? Tickets, DateTimeOffset Now, StoredQuiz After) stored;
        try
        {
            stored = await database.WriteAsync(Verdict, ct).ConfigureAwait(false);
        }
        catch
        {
            _stored?.Forget(playerId);
            throw;
        }

        _stored?.Remember(playerId, stored.After, questions);

        // rounds are never removed, only advanced: once one is known to exist it needs no insert again
        _roundsOpened.TryAdd(prize.Id, true);
        if (stored.Judgement.IsCorrect)
        {
            rounds.RememberDrawId(playerId);
        }

        // the reply is read once the verdict committed, on a reader, so it shows this verdict's ticket and credit
        var (w, ticketCount) = await database.ReadAsync(c =>
            (wallet.ReadCommitted(c, playerId), stored.Tickets ?? TicketLedger.TicketsInOpenRound(c, playerId, prize.Id)), CancellationToken.None).ConfigureAwait(false);
        var verdict = stored.Judgement;
        return new AnswerQuestionResponse(
            w.Active, w.CurrentWalletAmount, w.WinConfig, w.WithdrawMin, w.NextWinJackpotWheel, w.NextWinTimeJackpotWheel,
            stored.Now.ToUnixTimeMilliseconds(), w.JackpotNotifications,
            verdict.IsCorrect,
            verdict.RevealsAnswer ? verdict.Question.Question.CorrectAnswer : "",
            ticketCount,
            w.NextWinCommitmentJackpotWheel);

        (Judgement, int?, DateTimeOffset, StoredQuiz) Verdict(System.Data.Common.DbConnection c)
        {
            var read = before;
            var readHere = hint is null;
            for (var attempt = 0; ; attempt++)
            {
                if (read is null)
                {
                    throw new GameRequestException("No question is open: start a quiz first.");
                }

                var session = read.Open();
                Judgement judgement;
                try
                {
                    if (session.PrizeId != prize.Id)
                    {
                        throw new GameRequestException("The prize is not the one of the quiz in progress.");
                    }

                    judgement = session.Judge(answer ?? "", receivedAt);
                }
                catch (GameRequestException) when (!readHere)
                {
                    // refused on the hint: the stored quiz decides
                    read = QuizSessionStore.Load(c, playerId, questions, withIdSets: false);
                    readHere = true;
                    continue;
                }

                var now = clock.GetUtcNow();
                session.Settle(judgement, now, window);
                if (!QuizSessionStore.TrySaveProgress(c, playerId, session, read.Revision))
                {
                    if (attempt > 2)
                    {
                        throw new InvalidOperationException("The quiz kept changing during the verdict.");
                    }

                    read = QuizSessionStore.Load(c, playerId, questions, withIdSets: false);
                    readHere = true;
                    continue;
                }

                if (ensureRound)
                {
                    rounds.EnsureRound(c, prize.Id, receivedAt, nextDraw);
                }

                var questionId = judgement.Question.Question.Id;
                TicketLedger.LogAnswer(c, playerId, prize.Id, questionId, OutcomeName(judgement.Outcome), receivedAt);
                int? tickets = null;
                if (judgement.IsCorrect)
                {
                    // the ticket's owner must be findable by public draw id
                    if (!drawIdKnown)
                    {
                        rounds.EnsureDrawId(c, playerId);
                    }

                    tickets = TicketLedger.AddTicket(c, playerId, prize.Id);
                    wallet.CreditAnswer(c, playerId, $"answer:{questionId}:{receivedAt.ToUnixTimeMilliseconds()}", winFrom);
                }

                return (judgement, tickets, now, Stored(session, read.Revision + 1));
            }
        }
    }

    // what a new quiz avoids: the questions answered right lately and all the replaced quiz served, the wrong answer
    // that ended it among them (the log finds only right answers by player)
    private static HashSet<string> RecentQuestions(System.Data.Common.DbConnection c, string playerId, int limit)
    {
        var recent = TicketLedger.RecentQuestions(c, playerId, limit);
        recent.UnionWith(QuizSessionStore.UsedQuestionIds(c, playerId));
        return recent;
    }

    // the quiz as its write left it; judging needs neither id set, so the hint keeps none
    private static StoredQuiz Stored(QuizSession session, long revision) =>
        new(session.PrizeId, session.BatchNumber, session.Position, session.OpensAt, session.Deadline, session.Batch, session.LastActivity,
            [], session.RecentQuestions, revision);

    /// <summary>For in-process tests only (no route exposes it): the right answer of the player's open question.</summary>
    public string? PeekCorrectAnswer(string playerId) =>
        database.ReadAsync(c => QuizSessionStore.Load(c, playerId, bank.Bank, withIdSets: false)?.Open().OpenQuestion?.Question.CorrectAnswer)
            .GetAwaiter().GetResult();

    private List<ServedQuestion> PickBatch(QuestionBank questions, QuizSession session) =>
        QuestionPicker.Pick(questions, QuizSession.BatchSize, session.UsedQuestionIds, session.RecentQuestions, random).Select(q =>
        {
            var answers = q.Answers.ToArray();
            random.Shuffle(answers);
            return new ServedQuestion(q, answers);
        }).ToList();

    /// <summary>Forgets quizzes untouched for the idle time-out.</summary>
    public async Task<int> ForgetIdleAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var cutoff = now - options.Value.QuizIdleTimeout;
        var idle = await database.ReadAsync(c => QuizSessionStore.FindIdle(c, cutoff), ct).ConfigureAwait(false);
        var forgotten = 0;
        // in slices, so a crowd leaving at once does not hold the writer in one long item
        foreach (var slice in idle.Chunk(500))
        {
            forgotten += await database.WriteAsync(c => QuizSessionStore.Forget(c, slice, cutoff), ct).ConfigureAwait(false);
            foreach (var player in slice)
            {
                _stored?.Forget(player);
            }
        }

        return forgotten;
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
