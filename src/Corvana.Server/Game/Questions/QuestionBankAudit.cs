using System.Numerics;

namespace Corvana.Server.Game.Questions;

/// <summary>Finds questions that are probably copies of one another. These are warnings, not errors: the
/// bank still loads, but a player meeting the same question twice in other words feels short-changed.</summary>
public static class QuestionBankAudit
{
    /// <summary>Jaccard similarity of two texts' gist words (<see cref="QuestionText.GistWords"/>) at or above
    /// this, with the same right answer, marks them as nearly the same: a reordering, a plural, "what" for
    /// "which", one added word.</summary>
    public const double NearDuplicateSimilarity = 0.8;

    /// <summary>With different right answers the texts must be closer still: one added word in a short text
    /// ("largest bird", "bird with the largest wingspan") or one changed word in a template ("capital of
    /// Spain", "capital of Peru") makes another question, but the same text with the answer spelled
    /// another way ("13", "Thirteen") is still a copy.</summary>
    public const double NearDuplicateSimilarityOtherAnswer = 0.9;

    /// <summary>Two questions with the same right answer whose texts share at least this many content words
    /// (numbers aside), and more than half of the shorter text's, ask the same thing ("Which planet is the
    /// Red Planet?", "Iron oxide makes which planet look red?"). Sharing only a category's everyday words
    /// ("planet", "Sun") is not enough.</summary>
    public const int SharedWordsWithSameAnswer = 2;

    public static List<string> Inspect(IReadOnlyList<Question> questions)
    {
        var wordIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var askIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var answerIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var texts = new HashSet<string>[questions.Count];
        var words = new int[questions.Count][];
        var asks = new int[questions.Count];
        var answers = new int[questions.Count];
        for (var i = 0; i < questions.Count; i++)
        {
            var content = QuestionText.ContentWords(questions[i].Text);
            words[i] = content.Select(w => Intern(wordIds, w)).ToArray();

            // The few asking words ("which", "how", "many") sit in nearly every text: as bits they add to
            // the similarity without making every pair of questions a candidate.
            foreach (var ask in QuestionText.GistWords(questions[i].Text).Where(w => !content.Contains(w)))
            {
                asks[i] |= 1 << (Intern(askIds, ask) % 32);
            }

            // Numbers are left out here: two sums with the same result share digits, not a subject.
            content.RemoveWhere(w => w.All(char.IsDigit));
            texts[i] = content;
            answers[i] = Intern(answerIds, QuestionText.Normalise(questions[i].CorrectAnswer));
        }

        var warnings = new List<string>();
        var postings = new List<int>[wordIds.Count];
        var shared = new int[questions.Count];
        var touched = new List<int>();
        for (var i = 0; i < questions.Count; i++)
        {
            // Only earlier questions sharing a content word are candidates: each pair is seen once, and
            // pairs with nothing in common cost nothing.
            foreach (var w in words[i])
            {
                var list = postings[w] ??= [];
                foreach (var j in list)
                {
                    if (shared[j]++ == 0)
                    {
                        touched.Add(j);
                    }
                }

                list.Add(i);
            }

            foreach (var j in touched)
            {
                var askShared = BitOperations.PopCount((uint)(asks[i] & asks[j]));
                var common = shared[j] + askShared;
                shared[j] = 0;
                var size = words[i].Length + words[j].Length + BitOperations.PopCount((uint)asks[i]) + BitOperations.PopCount((uint)asks[j]);
                var similarity = (double)common / (size - common);
                var sameAnswer = answers[i] == answers[j];
                if (similarity >= (sameAnswer ? NearDuplicateSimilarity : NearDuplicateSimilarityOtherAnswer))
                {
                    warnings.Add($"questions \"{questions[j].Id}\" and \"{questions[i].Id}\" are nearly the same text");
                }
                else if (sameAnswer && SharesKeyWords(texts[i], texts[j]))
                {
                    var both = texts[j].Where(texts[i].Contains);
                    warnings.Add($"questions \"{questions[j].Id}\" and \"{questions[i].Id}\" have the same right answer "
                        + $"(\"{questions[i].CorrectAnswer}\") and share the words {string.Join(", ", both)}");
                }
            }

            touched.Clear();
        }

        return warnings;
    }

    private static bool SharesKeyWords(HashSet<string> a, HashSet<string> b)
    {
        var shared = a.Count(b.Contains);
        return shared >= SharedWordsWithSameAnswer && shared * 2 > Math.Min(a.Count, b.Count);
    }

    private static int Intern(Dictionary<string, int> ids, string key)
    {
        if (!ids.TryGetValue(key, out var id))
        {
            id = ids.Count;
            ids.Add(key, id);
        }

        return id;
    }
}
