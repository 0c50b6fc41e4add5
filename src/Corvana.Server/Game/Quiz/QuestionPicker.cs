using Corvana.Server.Game.Questions;

namespace Corvana.Server.Game.Quiz;

/// <summary>Chooses the questions of a batch.</summary>
public static class QuestionPicker
{
    /// <summary>Picks <paramref name="count"/> distinct questions, never one in <paramref name="usedInQuiz"/>
    /// while the bank has enough others, and preferring those not in <paramref name="recent"/>. When the quiz
    /// has used up the bank, <paramref name="usedInQuiz"/> is cleared and questions may come round again.</summary>
    public static List<Question> Pick(QuestionBank bank, int count, HashSet<string> usedInQuiz, IReadOnlySet<string> recent, IGameRandom random)
    {
        var all = bank.Questions;
        if (all.Count < count)
        {
            throw new InvalidOperationException($"The bank holds {all.Count} questions; a batch needs {count}.");
        }

        var fresh = new List<Question>();
        var seenRecently = new List<Question>();
        foreach (var q in all)
        {
            if (usedInQuiz.Contains(q.Id))
            {
                continue;
            }

            (recent.Contains(q.Id) ? seenRecently : fresh).Add(q);
        }

        var picked = new List<Question>(count);
        TakeRandom(fresh, count, picked, random);
        TakeRandom(seenRecently, count, picked, random);
        if (picked.Count < count)
        {
            // A very long quiz has asked everything once: start the round again, minus this batch.
            usedInQuiz.Clear();
            var rest = all.Where(q => !picked.Contains(q)).ToList();
            TakeRandom(rest, count, picked, random);
        }

        foreach (var q in picked)
        {
            usedInQuiz.Add(q.Id);
        }

        return picked;
    }

    private static void TakeRandom(List<Question> pool, int count, List<Question> into, IGameRandom random)
    {
        // Partial Fisher-Yates: each pick is uniform over what is left of the pool.
        for (var i = 0; i < pool.Count && into.Count < count; i++)
        {
            var j = i + (int)random.Next(pool.Count - i);
            (pool[i], pool[j]) = (pool[j], pool[i]);
            into.Add(pool[i]);
        }
    }
}
