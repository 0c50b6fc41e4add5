/*
 * Turns the text of a question file into an immutable bank, or refuses it as a whole. Parse is the
 * only way in: it reads the JSON, has ReadEntry check each entry on its own, then checks what
 * needs the whole list, namely duplicates and minimum counts. Problems collect in one shared list,
 * so a single exception can report many of them. Only when that list is empty does the private
 * constructor run and derive the id lookup, category count, warnings and balance.
 */
using System.Text.Json;

namespace Corvana.Server.Game.Questions;

/// <summary>The validated, read-only set of quiz questions.</summary>
public sealed class QuestionBank
{
    public const int AnswersPerQuestion = 4;

    // Rendered as plain text on answer buttons: anything that looks like markup or a format hole is refused.
    private static readonly char[] s_forbidden = ['<', '>', '{', '}'];

    // Enough to say what is wrong without flooding the start-up log with a broken file.
    private const int MaxReportedProblems = 20;

    private readonly Dictionary<string, Question> _byId;

    /// <summary>
    /// Relies on Parse's checks: ToDictionary throws on a repeated id, and the balance uses each
    /// Correct as an array index.
    /// </summary>
    private QuestionBank(IReadOnlyList<Question> questions)
    {
        Questions = questions;
        _byId = questions.ToDictionary(q => q.Id, StringComparer.Ordinal);
        Categories = questions.Select(q => q.Category).Distinct(StringComparer.OrdinalIgnoreCase).Count();
        Warnings = QuestionBankAudit.Inspect(questions);
        Balance = QuestionBankBalance.Of(questions);
    }

    public IReadOnlyList<Question> Questions { get; }

    public int Categories { get; }

    /// <summary>Likely copies found at load (see <see cref="QuestionBankAudit"/>); the bank is usable regardless.</summary>
    public IReadOnlyList<string> Warnings { get; }

    public QuestionBankBalance Balance { get; }

    /// <summary>
    /// Ids match by exact case; an unknown id gives null.
    /// </summary>
    public Question? Find(string id) => _byId.GetValueOrDefault(id);

    /// <summary>Parses and checks a question file. Throws <see cref="QuestionBankException"/> naming each bad
    /// entry (by position and id) when anything is wrong; a bank is never half loaded.</summary>
    public static QuestionBank Parse(string json, string source, int minimumCategories, int minimumQuestions)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new QuestionBankException($"{source}: not valid JSON ({e.Message})");
        }

        // The questions hold strings made by GetString, not JsonElements, so they outlive the
        // disposed document.
        using (document)
        {
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty("questions", out var list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw new QuestionBankException($"{source}: expected an object with a \"questions\" array");
            }

            var problems = new List<string>();
            var questions = new List<Question>();
            var ids = new HashSet<string>(StringComparer.Ordinal);
            var texts = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // Counts from 1 and moves on for rejected entries too, so a reported number is the
                // entry's place in the file.
                index++;
                var question = ReadEntry(entry, index, problems);
                if (question is null)
                {
                    continue;
                }

                var name = Describe(index, question.Id);
                if (!ids.Add(question.Id))
                {
                    problems.Add($"{name}: duplicate id");
                }

                // Texts differing only in case or outer spaces count as the same. The first
                // holder's id stays in the map, so a third copy is also reported against the
                // first.
                var key = question.Text.Trim();
                if (texts.TryGetValue(key, out var firstId))
                {
                    problems.Add($"{name}: same text as question \"{firstId}\"");
                }
                else
                {
                    texts.Add(key, question.Id);
                }

                questions.Add(question);
            }

            // The minimums are judged only when every entry passed; otherwise rejected entries
            // would lower the counts and add misleading problems.
            if (problems.Count == 0)
            {
                if (questions.Count < minimumQuestions)
                {
                    problems.Add($"only {questions.Count} questions, at least {minimumQuestions} are needed");
                }

                var categories = questions.Select(q => q.Category).Distinct(StringComparer.OrdinalIgnoreCase).Count();
                if (categories < minimumCategories)
                {
                    problems.Add($"only {categories} categories, at least {minimumCategories} are needed");
                }
            }

            if (problems.Count > 0)
            {
                // With 25 problems, 20 are listed and then "... and 5 more"; with exactly 20 there
                // is no closing line.
                var shown = problems.Take(MaxReportedProblems).ToList();
                if (problems.Count > shown.Count)
                {
                    shown.Add($"... and {problems.Count - shown.Count} more");
                }

                throw new QuestionBankException($"{source} is not usable:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", shown));
            }

            return new QuestionBank(questions);
        }
    }

    /// <summary>
    /// Checks every field instead of stopping at the first bad one, and returns null if the entry
    /// added any problem.
    /// </summary>
    private static Question? ReadEntry(JsonElement entry, int index, List<string> problems)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{Describe(index, null)}: not an object");
            return null;
        }

        var id = ReadString(entry, "id");
        var name = Describe(index, id);
        // The list already holds earlier entries' problems, so this entry is good only if the
        // count is still the same at the end.
        var before = problems.Count;

        if (string.IsNullOrWhiteSpace(id))
        {
            problems.Add($"{name}: missing id");
        }

        var category = ReadString(entry, "category");
        CheckText(category, "category", name, problems);
        var text = ReadString(entry, "text");
        CheckText(text, "text", name, problems);

        var answers = new List<string>();
        if (!entry.TryGetProperty("answers", out var answerList) || answerList.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{name}: missing answers array");
        }
        else
        {
            foreach (var answer in answerList.EnumerateArray())
            {
                var value = answer.ValueKind == JsonValueKind.String ? answer.GetString() : null;
                CheckText(value, $"answer {answers.Count + 1}", name, problems);
                // A non-string answer is kept as an empty one, so later answers keep their numbers
                // and the count below stays true to the file.
                answers.Add(value ?? "");
            }

            if (answers.Count != AnswersPerQuestion)
            {
                problems.Add($"{name}: has {answers.Count} answers, needs exactly {AnswersPerQuestion}");
            }

            // "Paris" and " paris" become one here, so four answers give three distinct ones and
            // the entry is refused.
            var distinct = answers.Select(a => a.Trim()).Distinct(StringComparer.OrdinalIgnoreCase).Count();
            if (distinct != answers.Count)
            {
                problems.Add($"{name}: two answers are the same");
            }
        }

        var correct = -1;
        // The kind test must come before TryGetInt32, which throws on a non-number. A quoted "2"
        // fails the first, 1.5 the second, and 4 the range.
        if (!entry.TryGetProperty("correct", out var correctValue)
            || correctValue.ValueKind != JsonValueKind.Number
            || !correctValue.TryGetInt32(out correct)
            || correct is < 0 or >= AnswersPerQuestion)
        {
            problems.Add($"{name}: correct must be a whole number from 0 to {AnswersPerQuestion - 1}");
        }

        // A null id, category or text has added a problem by now, which is what makes the
        // null-forgiving marks hold. Trimming keeps the answers' order, so the index still fits.
        return problems.Count == before ? new Question(id!, category!.Trim(), text!.Trim(), answers.Select(a => a.Trim()).ToArray(), correct) : null;
    }

    private static string? ReadString(JsonElement entry, string key) =>
        entry.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Looks at the untrimmed value, so even a trailing tab or line break is refused.
    /// </summary>
    private static void CheckText(string? value, string what, string name, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            problems.Add($"{name}: {what} is missing or empty");
        }
        else if (value.IndexOfAny(s_forbidden) >= 0 || value.Any(char.IsControl))
        {
            problems.Add($"{name}: {what} must be plain text (no <, >, {{, }} or control characters)");
        }
    }

    private static string Describe(int index, string? id) =>
        string.IsNullOrWhiteSpace(id) ? $"question #{index}" : $"question #{index} (id \"{id}\")";
}
