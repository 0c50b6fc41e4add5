namespace Corvana.Server.Game.Questions;

/// <summary>How the bank spreads: how often each answer position is the right one, and the size of
/// each category (in first-seen order).</summary>
public sealed record QuestionBankBalance(IReadOnlyList<int> CorrectPositions, IReadOnlyList<KeyValuePair<string, int>> Categories)
{
    public static QuestionBankBalance Of(IReadOnlyList<Question> questions)
    {
        var positions = new int[QuestionBank.AnswersPerQuestion];
        var categories = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var order = new List<string>();
        foreach (var q in questions)
        {
            positions[q.Correct]++;
            if (categories.TryAdd(q.Category, 0))
            {
                order.Add(q.Category);
            }

            categories[q.Category]++;
        }

        return new QuestionBankBalance(positions, order.Select(c => new KeyValuePair<string, int>(c, categories[c])).ToList());
    }

    /// <summary>One line for the start-up log and the check tool.</summary>
    public override string ToString()
    {
        var positions = string.Join(", ", CorrectPositions.Select((n, i) => $"{i}: {n}"));
        var categories = string.Join(", ", Categories.Select(c => $"{c.Key} {c.Value}"));
        var sizes = Categories.Count == 0 ? "" : $" (smallest {Categories.Min(c => c.Value)}, largest {Categories.Max(c => c.Value)})";
        return $"right answer at position {positions}; categories {categories}{sizes}";
    }
}
