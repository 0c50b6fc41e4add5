using System.Collections.Concurrent;
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Game.Quiz;

/// <summary>
/// The quizzes this process stored last, as stored, so a verdict need not read its quiz back before its write.
/// Only a hint: the write stores over the revision the hint holds and reads the quiz itself when that has moved
/// on (another call, another instance, a forgotten quiz), so a stale entry costs a lookup, never a wrong verdict.
/// </summary>
internal sealed class QuizSessionCache
{
    private const int MaxPlayers = 1 << 17;

    private static readonly IReadOnlySet<string> NoIds = new HashSet<string>();

    private readonly ConcurrentDictionary<string, Entry> _quizzes = new(StringComparer.Ordinal);
    private int _count;

    /// <summary>The player's quiz as this process last stored it (without the id sets, which judging does not need),
    /// while the bank it was judged on is current.</summary>
    public StoredQuiz? Find(string playerId, QuestionBank bank)
    {
        if (!_quizzes.TryGetValue(playerId, out var entry))
            return null;
        lock (entry)
            return ReferenceEquals(entry.Bank, bank) ? entry.Quiz : null;
    }

    /// <summary>Call once the write that stored <paramref name="quiz"/> has committed.</summary>
    public void Remember(string playerId, StoredQuiz quiz, QuestionBank bank)
    {
        if (_quizzes.TryGetValue(playerId, out var entry))
        {
            // two calls of one player may finish out of order: the later revision stays
            lock (entry)
                entry.Keep(quiz, bank);
            return;
        }

        if (_quizzes.TryAdd(playerId, new Entry(quiz, bank)))
        {
            if (Interlocked.Increment(ref _count) > MaxPlayers)
            {
                // bounded by forgetting all at once: a forgotten player's next verdict reads the quiz first
                _quizzes.Clear();
                Volatile.Write(ref _count, 0);
            }
        }
        else
        {
            Remember(playerId, quiz, bank);
        }
    }

    public void Forget(string playerId) => _quizzes.TryRemove(playerId, out _);

    // kept and updated in place: a new object per verdict would live just long enough to burden the collector
    private sealed class Entry(StoredQuiz quiz, QuestionBank bank)
    {
        private string _prize = quiz.PrizeId;
        private int _batchNumber = quiz.BatchNumber;
        private int _position = quiz.Position;
        private DateTimeOffset _opensAt = quiz.OpensAt;
        private DateTimeOffset? _deadline = quiz.Deadline;
        private IReadOnlyList<ServedQuestion> _batch = quiz.Batch;
        private DateTimeOffset _lastActivity = quiz.LastActivity;
        private long _revision = quiz.Revision;

        public QuestionBank Bank { get; private set; } = bank;

        public StoredQuiz Quiz => new(_prize, _batchNumber, _position, _opensAt, _deadline, _batch, _lastActivity, [], NoIds, _revision);

        public void Keep(StoredQuiz quiz, QuestionBank bank)
        {
            if (quiz.Revision < _revision && ReferenceEquals(bank, Bank))
                return;
            (_prize, _batchNumber, _position, _opensAt, _deadline, _batch, _lastActivity, _revision, Bank) =
                (quiz.PrizeId, quiz.BatchNumber, quiz.Position, quiz.OpensAt, quiz.Deadline, quiz.Batch, quiz.LastActivity, quiz.Revision, bank);
        }
    }
}
