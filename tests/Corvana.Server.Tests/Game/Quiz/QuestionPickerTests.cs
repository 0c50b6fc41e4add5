/*
 * Checks how QuestionPicker.Pick chooses a batch: unused questions first, recent ones only when
 * the others run short, and no question twice in a batch. Pick adds its choices to the used set it
 * is given, so passing the same set again continues a quiz.
 */
using Corvana.Server.Game.Quiz;

namespace Corvana.Server.Tests.Game.Quiz;

public class QuestionPickerTests
{
    [Fact]
    public void BatchesOfAQuizNeverRepeatUntilTheBankIsUsedUp()
    {
        var bank = GameFixtures.Bank(12);
        var used = new HashSet<string>();
        var random = new ScriptedRandom();

        var first = QuestionPicker.Pick(bank, 5, used, new HashSet<string>(), random);
        var second = QuestionPicker.Pick(bank, 5, used, new HashSet<string>(), random);

        Assert.Equal(10, first.Concat(second).Select(q => q.Id).Distinct().Count());

        // Two left: the third batch takes them and then starts the round again without a repeat inside it.
        var left = bank.Questions.Select(q => q.Id).Except(used).ToList();
        var third = QuestionPicker.Pick(bank, 5, used, new HashSet<string>(), random);
        Assert.Equal(5, third.Select(q => q.Id).Distinct().Count());
        // Assert.Subset takes the larger set first, so this asks that both leftover questions are
        // in the third batch.
        Assert.Subset(third.Select(q => q.Id).ToHashSet(), left.ToHashSet());
    }

    [Fact]
    public void RecentQuestionsAreAvoidedWhileOthersRemain()
    {
        var bank = GameFixtures.Bank(12);
        var recent = bank.Questions.Take(6).Select(q => q.Id).ToHashSet();

        // Six of the twelve questions are not recent, enough for a batch of five. Twenty seeds
        // make it unlikely that a recent one is missed by luck.
        for (var seed = 0; seed < 20; seed++)
        {
            var batch = QuestionPicker.Pick(bank, 5, [], recent, new ScriptedRandom(seed));
            Assert.DoesNotContain(batch, q => recent.Contains(q.Id));
        }

        // Only three fresh ones: the rest of the batch comes from the recent ones.
        var mostlyRecent = bank.Questions.Take(9).Select(q => q.Id).ToHashSet();
        var mixed = QuestionPicker.Pick(bank, 5, [], mostlyRecent, new ScriptedRandom());
        // With nine of twelve recent, the batch must hold all three others and two recent ones.
        Assert.Equal(3, mixed.Count(q => !mostlyRecent.Contains(q.Id)));
        Assert.Equal(5, mixed.Distinct().Count());
    }
}
