using System.Collections.Concurrent;
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Game.Quiz;

/// <summary>
/// The quizzes this process stored last, as stored, so a verdict need not read its quiz back before its write.
/// Only a hint: the write stores over the revision the hint holds and reads the quiz itself when that has moved
/// on (another call, another instance, a forgotten quiz), so a stale entry costs a lookup, never a wrong verdict.
/// </summary>
public sealed class QuizSessionCache
{
    private const int MaxPlayers = 1 << 17;

    private readonly ConcurrentDictionary<string, Entry> _quizzes = new(StringComparer.Ordinal);
    private int _count;

    /// <summary>The player's quiz as this process last stored it, while the bank it was judged on is current.</summary>
    public StoredQuiz? Find(string playerId, QuestionBank bank) =>
        _quizzes.TryGetValue(playerId, out var entry) && ReferenceEquals(entry.Bank, bank) ? entry.Quiz : null;

    /// <summary>Call once the write that stored <paramref name="quiz"/> has committed.</summary>
    public void Remember(string playerId, StoredQuiz quiz, QuestionBank bank)
    {
        var entry = new Entry(quiz, bank);
        // two calls of one player may finish out of order: the later revision stays
        var added = false;
        _quizzes.AddOrUpdate(playerId, _ => { added = true; return entry; }, (_, old) => old.Quiz.Revision > quiz.Revision ? old : entry);
        if (added && Interlocked.Increment(ref _count) > MaxPlayers)
        {
            // bounded by forgetting all at once: a forgotten player's next verdict reads the quiz first
            _quizzes.Clear();
            Volatile.Write(ref _count, 0);
        }
    }

    public void Forget(string playerId) => _quizzes.TryRemove(playerId, out _);

    private sealed record Entry(StoredQuiz Quiz, QuestionBank Bank);
}
