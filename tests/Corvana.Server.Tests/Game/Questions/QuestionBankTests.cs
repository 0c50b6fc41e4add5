/*
 * Checks that QuestionBank.Parse accepts a sound question file and rejects a faulty one with a
 * message that leads to the fault. Most tests take the generated JSON, damage it and compare the
 * text of the QuestionBankException. The minimum numbers of categories and questions are passed
 * in, so each test can set them low enough to reach the fault it is about.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Tests.Game.Questions;

public class QuestionBankTests
{
    [Fact]
    public void ValidFileLoadsWithItsCategories()
    {
        var bank = GameFixtures.Bank(20);

        Assert.Equal(20, bank.Questions.Count);
        Assert.Equal(5, bank.Categories);
        // Ids count from zero, so q-0003 is the fourth question.
        var q = bank.Find("q-0003")!;
        Assert.Equal("right 3", q.CorrectAnswer);
    }

    /// <summary>
    /// Each action damages the third question, at index 2. Messages count questions and answers
    /// from one, hence "question #3", and "answer 3" for index 2, while correct stays a zero-based
    /// index from 0 to 3. "RIGHT 2" clashes with that question's own "right 2", which shows that
    /// case is ignored.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadEntries => new()
    {
        { "three answers", q => ((JsonArray)q["answers"]!).RemoveAt(0), "needs exactly 4" },
        { "empty answer", q => q["answers"]![2] = "  ", "answer 3 is missing or empty" },
        { "correct too high", q => q["correct"] = 4, "correct must be a whole number from 0 to 3" },
        { "correct negative", q => q["correct"] = -1, "correct must be" },
        { "correct not a number", q => q["correct"] = "1", "correct must be" },
        { "same answer twice, other case", q => q["answers"]![1] = "RIGHT 2", "two answers are the same" },
        { "markup in the text", q => q["text"] = "What is <b>bold</b>?", "text must be plain text" },
        { "format hole in an answer", q => q["answers"]![0] = "{0} apples", "answer 1 must be plain text" },
        { "no category", q => q.Remove("category"), "category is missing" },
        { "no id", q => q.Remove("id"), "question #3: missing id" },
        { "duplicate id", q => q["id"] = "q-0000", "question #3 (id \"q-0000\"): duplicate id" },
        { "duplicate text", q => q["text"] = "question NUMBER 0?", "same text as question \"q-0000\"" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void BadEntryFailsNamingTheEntry(string why, Action<JsonObject> spoil, string expected)
    {
        var root = JsonNode.Parse(GameFixtures.QuestionsJson(10))!.AsObject();
        spoil(root["questions"]![2]!.AsObject());

        var e = Assert.Throws<QuestionBankException>(() =>
            QuestionBank.Parse(root.ToJsonString(), "questions.json", minimumCategories: 1, minimumQuestions: 5));

        // Assert.True is used so that a failure names the case and shows the whole message.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");
        Assert.StartsWith("questions.json", e.Message);
    }

    /// <summary>
    /// The second and third rows are valid JSON of the wrong shape: a root that is not an object,
    /// and "questions" as an object where an array is needed.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "\"questions\" array")]
    [InlineData("{\"questions\":{}}", "\"questions\" array")]
    public void BrokenDocumentFails(string json, string expected)
    {
        var e = Assert.Throws<QuestionBankException>(() => QuestionBank.Parse(json, "questions.json", 1, 5));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ShippedBankNeedsEnoughCategoriesAndQuestions()
    {
        var few = Assert.Throws<QuestionBankException>(() =>
            QuestionBank.Parse(GameFixtures.QuestionsJson(40), "questions.json", minimumCategories: 10, minimumQuestions: 5));
        Assert.Contains("only 5 categories, at least 10", few.Message);

        var tiny = Assert.Throws<QuestionBankException>(() =>
            QuestionBank.Parse(GameFixtures.QuestionsJson(4), "questions.json", minimumCategories: 1, minimumQuestions: 5));
        Assert.Contains("only 4 questions", tiny.Message);
    }

    /// <summary>
    /// All 30 entries are broken: the message lists the first 20 and counts the other 30 - 20 = 10.
    /// </summary>
    [Fact]
    public void EveryProblemIsListedUpToALimit()
    {
        var root = JsonNode.Parse(GameFixtures.QuestionsJson(30))!.AsObject();
        foreach (var q in root["questions"]!.AsArray())
        {
            q!["correct"] = 9;
        }

        var e = Assert.Throws<QuestionBankException>(() => QuestionBank.Parse(root.ToJsonString(), "questions.json", 1, 5));

        // The space after the number keeps "#1" from matching "#10" to "#19".
        Assert.Contains("question #1 ", e.Message);
        Assert.Contains("question #20 ", e.Message);
        Assert.DoesNotContain("question #21 ", e.Message);
        Assert.Contains("and 10 more", e.Message);
    }
}
