namespace Corvana.Server.Game.Quiz;

/// <summary>
/// One player's quiz: the batch on the client and which of its questions the next answer is for.
/// </summary>
/// <remarks>
/// The client receives five questions at once and tells the server nothing when it shows one, so the
/// server follows the client's own order: a correct answer moves on to the next question after the
/// client's 1.5 s pause; a miss (wrong, timed out, closed, late) moves on too, except on the very first
/// question of a quiz, which the client asks again after playing on (so its answer is kept back). A question's timer starts when the
/// server released it (the batch reply or the previous correct verdict plus the pause). After a miss the
/// continue screen and a rewarded ad come between, of unknown length, so that next question has no
/// server-side deadline. A real answer sooner than the next question can appear repeats the last one and
/// is refused; the empty answer then means the player closed the quiz in the pause, and the question the
/// client will ask after playing on stays open with its answer kept back. All members must be used under
/// <see cref="Gate"/>.
/// </remarks>
public sealed class QuizSession
{
    public const int BatchSize = 5;

    /// <summary>The client waits this long after a correct verdict before it shows the next question.</summary>
    public static readonly TimeSpan NextQuestionDelay = TimeSpan.FromSeconds(1.5);

    /// <summary>No next question can be on screen this soon after a miss (batch end pause plus the
    /// continue screen); a real answer sooner is a repeat of the previous one.</summary>
    public static readonly TimeSpan ReplayGuard = TimeSpan.FromSeconds(1);

    private IReadOnlyList<ServedQuestion> _batch = [];
    private DateTimeOffset _opensAt;
    private DateTimeOffset? _deadline;
    private bool _verdictPending;

    public QuizSession(string prizeId, DateTimeOffset now, IReadOnlySet<string>? recentQuestions = null)
    {
        PrizeId = prizeId;
        LastActivity = now;
        RecentQuestions = recentQuestions ?? new HashSet<string>();
    }

    /// <summary>A quiz as stored between calls (no verdict is ever pending there: judging and storing are one write).</summary>
    public static QuizSession Restore(string prizeId, int batchNumber, int position, DateTimeOffset opensAt, DateTimeOffset? deadline,
        IReadOnlyList<ServedQuestion> batch, DateTimeOffset lastActivity, IEnumerable<string> usedQuestionIds, IReadOnlySet<string> recentQuestions)
    {
        var session = new QuizSession(prizeId, lastActivity, recentQuestions)
        {
            BatchNumber = batchNumber,
            Position = position,
            _batch = batch,
            _opensAt = opensAt,
            _deadline = deadline,
        };
        session.UsedQuestionIds.UnionWith(usedQuestionIds);
        return session;
    }

    public object Gate { get; } = new();

    /// <summary>When the question the next answer is for can first be on screen.</summary>
    public DateTimeOffset OpensAt => _opensAt;

    /// <summary>The latest time an answer to it counts; null after a miss (the continue screen has no limit).</summary>
    public DateTimeOffset? Deadline => _deadline;

    public string PrizeId { get; }

    /// <summary>1 for the quiz's first batch.</summary>
    public int BatchNumber { get; private set; }

    /// <summary>Index in the batch of the question the next answer is for; the batch is used up at 5.</summary>
    public int Position { get; private set; }

    public IReadOnlyList<ServedQuestion> Batch => _batch;

    /// <summary>Question ids served in this quiz, so no batch repeats one.</summary>
    public HashSet<string> UsedQuestionIds { get; } = new(StringComparer.Ordinal);

    /// <summary>Questions the player answered in earlier quizzes; new batches avoid them while they can.</summary>
    public IReadOnlySet<string> RecentQuestions { get; }

    public DateTimeOffset LastActivity { get; private set; }

    public bool BatchUsedUp => Position >= _batch.Count;

    /// <summary>The question the next answer is judged against, or null when none is open.</summary>
    public ServedQuestion? OpenQuestion => _verdictPending || BatchUsedUp ? null : _batch[Position];

    public void StartBatch(IReadOnlyList<ServedQuestion> batch, DateTimeOffset now, TimeSpan answerWindow)
    {
        _batch = batch;
        BatchNumber++;
        Position = 0;
        _verdictPending = false;
        _opensAt = now;
        _deadline = now + answerWindow;
        LastActivity = now;
    }

    /// <summary>Decides the verdict and holds the question until <see cref="Settle"/> or <see cref="Cancel"/>.
    /// Throws <see cref="GameRequestException"/> when no question is open for this answer.</summary>
    public Judgement Judge(string answer, DateTimeOffset now)
    {
        if (_verdictPending)
        {
            throw new GameRequestException("This question has already been answered.");
        }

        // The next question cannot be on screen yet, so this answer belongs to the last one judged.
        if (now < _opensAt && answer.Length != 0)
        {
            throw new GameRequestException("This question has already been answered.");
        }

        if (BatchUsedUp)
        {
            throw new GameRequestException("No question is open: start a new batch first.");
        }

        var question = _batch[Position];
        Judgement judgement;
        if (now < _opensAt)
        {
            // Closed before the next question appeared: the client will ask this one after playing on,
            // so it stays put and its answer stays secret.
            judgement = new Judgement(question, AnswerOutcome.TimedOut, Advances: false, RevealsAnswer: false);
        }
        else if (answer.Length == 0)
        {
            judgement = Miss(question, AnswerOutcome.TimedOut);
        }
        else
        {
            if (!question.Answers.Contains(answer, StringComparer.Ordinal))
            {
                throw new GameRequestException("The answer is not one of the question's answers.");
            }

            if (now > _deadline)
            {
                judgement = Miss(question, AnswerOutcome.Late);
            }
            else if (string.Equals(answer, question.Question.CorrectAnswer, StringComparison.Ordinal))
            {
                judgement = new Judgement(question, AnswerOutcome.Correct, Advances: true, RevealsAnswer: true);
            }
            else
            {
                judgement = Miss(question, AnswerOutcome.Wrong);
            }
        }

        _verdictPending = true;
        LastActivity = now;
        return judgement;
    }

    /// <summary>The verdict is stored and on its way: move on to the question the client shows next.</summary>
    public void Settle(Judgement judgement, DateTimeOffset now, TimeSpan answerWindow)
    {
        _verdictPending = false;
        LastActivity = now;
        if (judgement.Advances)
        {
            Position++;
        }

        if (judgement.IsCorrect)
        {
            _opensAt = now + NextQuestionDelay;
            _deadline = _opensAt + answerWindow;
        }
        else
        {
            _opensAt = now + ReplayGuard;
            _deadline = null;
        }
    }

    /// <summary>Storing the verdict failed: the question is open again as if the answer never came.</summary>
    public void Cancel() => _verdictPending = false;

    private Judgement Miss(ServedQuestion question, AnswerOutcome outcome)
    {
        // The quiz's first question is asked again after playing on: showing its answer now would
        // hand the player a ticket for it.
        var repeatsFirst = BatchNumber == 1 && Position == 0;
        return new Judgement(question, outcome, Advances: !repeatsFirst, RevealsAnswer: !repeatsFirst);
    }
}
