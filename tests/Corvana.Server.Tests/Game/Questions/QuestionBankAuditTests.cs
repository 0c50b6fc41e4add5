/*
 * Checks which pairs of questions the bank audit reports as asking the same thing, and how a bank
 * sums up its balance. The theory builds a two-question bank from each row of Pairs and reads the
 * warnings from QuestionBankAudit.Inspect. The last test goes through a whole generated bank
 * instead.
 */
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Tests.Game.Questions;

public class QuestionBankAuditTests
{
    /// <summary>
    /// Category, wrong answers and the right answer's position are the same for all questions built
    /// here, so only the text and the right answer can decide whether a pair is flagged.
    /// </summary>
    private static Question Q(string id, string text, string right) => new(id, "Science", text, [right, "w1", "w2", "w3"], 0);

    /// <summary>
    /// The last column is a fragment of the expected warning, or null when there must be none. A
    /// shared answer alone is not enough, as the two Beethoven rows show, nor is a shared template,
    /// as with O3 and CO2. Different spellings of an answer do not hide a copy: "Thirteen" and "13"
    /// are still reported.
    /// </summary>
    public static TheoryData<string, string, string, string, string?> Pairs => new()
    {
        // Near-copies of one another.
        { "Which is the largest planet?", "Jupiter", "What is the largest planet?", "Jupiter", "nearly the same text" },
        { "Which river flows through Paris?", "Seine", "Which rivers flow through Paris?", "Seine", "nearly the same text" },
        { "What is Europe's longest river?", "Volga", "Which is the longest river of Europe?", "Volga", "nearly the same text" },
        { "Which planet is known as the Red Planet?", "Mars", "Which planet is nicknamed the Red Planet?", "Mars", "nearly the same text" },
        { "Which planet is called the Red Planet?", "Mars", "Iron oxide dust makes which planet look red?", "Mars", "same right answer (\"Mars\") and share the words planet, red" },
        { "What is 1,000 divided by 10?", "100", "What is 1000 divided by 10?", "100", "nearly the same text" },
        { "How many is a baker's dozen?", "Thirteen", "How many are there in a baker's dozen?", "13", "nearly the same text" },
        // Distinct questions on one subject or one template.
        { "How many animals are in the Chinese zodiac cycle?", "12", "Which animal is the first in the Chinese zodiac cycle?", "Rat", null },
        { "Which is the largest living species of bird?", "Ostrich", "Which bird has the largest wingspan of any living species?", "Albatross", null },
        { "Which gas has the chemical formula O3?", "Ozone", "Which gas has the chemical formula CO2?", "Carbon dioxide", null },
        { "In which year did the Second World War end?", "1945", "In which year did the First World War end?", "1918", null },
        { "What is the capital city of Peru?", "Lima", "What is the capital city of Chile?", "Santiago", null },
        { "Which composer wrote the Moonlight Sonata?", "Beethoven", "Which composer wrote the Ninth Symphony?", "Beethoven", null },
        { "What is a triangle with exactly two equal sides called?", "Isosceles", "What is a triangle with no two equal sides called?", "Scalene", null },
        { "What is the mode of 2, 5, 5, 6 and 9?", "5", "What is the mean of 2, 4, 6 and 8?", "5", null },
        { "Which planet is second in order from the Sun?", "Venus", "Which planet takes longer to rotate once than to orbit the Sun?", "Venus", null },
        { "Which gas do plants take in for photosynthesis?", "Carbon dioxide", "Which gas fizzes out when vinegar meets baking soda?", "Carbon dioxide", null },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void PairsAreFlaggedOnlyWhenTheyAskTheSameThing(string first, string firstRight, string second, string secondRight, string? expected)
    {
        var warnings = QuestionBankAudit.Inspect([Q("a-1", first, firstRight), Q("b-2", second, secondRight)]);

        if (expected is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            // Single also fails if the pair is reported twice, for instance once for its text and
            // once for its answer.
            var warning = Assert.Single(warnings);
            Assert.Contains("\"a-1\" and \"b-2\"", warning);
            Assert.Contains(expected, warning);
        }
    }

    /// <summary>
    /// Twenty questions spread evenly give 20 / 4 = 5 right answers at each position and 20 / 5 = 4
    /// questions in each category. The empty warning list also shows that the generated texts,
    /// though alike, do not count as near-copies.
    /// </summary>
    [Fact]
    public void BankReportsWarningsAndBalance()
    {
        var bank = GameFixtures.Bank(20);

        Assert.Empty(bank.Warnings);
        Assert.Equal([5, 5, 5, 5], bank.Balance.CorrectPositions);
        Assert.Equal(
            "right answer at position 0: 5, 1: 5, 2: 5, 3: 5; categories Science 4, History 4, Sport 4, Music 4, Space 4 (smallest 4, largest 4)",
            bank.Balance.ToString());
    }
}
