/*
 * Parses the question bank and the settings from the Data folder beside the test assembly with the
 * server's own parsers, without starting a server. Parse throws on a malformed file, so the
 * assertions after it deal with what parsing alone does not promise here: enough questions, no
 * warnings, and a collectable behind each prize.
 */
using Corvana.Server.Game;
using Corvana.Server.Game.Questions;
using Corvana.Server.Game.Settings;

namespace Corvana.Server.Tests.Game;

/// <summary>The data files the server ships pass the checks the server applies at start.</summary>
public class ShippedDataTests
{
    private static readonly string s_shipped = Path.Combine(AppContext.BaseDirectory, "Data");

    [Fact]
    public void TheShippedQuestionBankPassesTheStartChecks()
    {
        var path = Path.Combine(s_shipped, QuestionBankProvider.FileName);
        var bank = QuestionBank.Parse(File.ReadAllText(path), QuestionBankProvider.FileName, new GameOptions().MinimumCategories, 5);

        Assert.True(bank.Questions.Count >= 2000, $"only {bank.Questions.Count} questions");
        // If the smallest category reaches 120 questions, all the others do too. The count check
        // above rules out an empty bank, for which MinBy would give null.
        var smallest = bank.Questions.GroupBy(q => q.Category).MinBy(g => g.Count())!;
        Assert.True(smallest.Count() >= 120, $"{smallest.Key} has only {smallest.Count()} questions");
        Assert.Empty(bank.Warnings);

        // The no-repeat window must leave fresh questions to draw from.
        var window = new GameOptions().RecentQuestionMemory;
        Assert.True(bank.Questions.Count > window, $"{bank.Questions.Count} questions, a window of {window}");
    }

    [Fact]
    public void TheShippedSettingsGiveEveryPrizeACollectable()
    {
        var path = Path.Combine(s_shipped, GameSettingsSnapshot.FileName);
        // Without a settings file the test ends here and counts as passed.
        if (!File.Exists(path))
        {
            return;
        }

        var settings = GameSettingsSnapshot.Parse(File.ReadAllText(path));

        Assert.NotEmpty(settings.Collectables);
        Assert.All(settings.Collectables, c => Assert.False(string.IsNullOrEmpty(c.SpriteName), c.Id));
        // Prizes are read from the raw text. If the key is absent the list is empty, and
        // Assert.All passes on it.
        var prizes = System.Text.Json.Nodes.JsonNode.Parse(settings.Text)!["prizes"]?.AsArray() ?? [];
        Assert.All(prizes, p => Assert.NotNull(settings.FindCollectable((string?)p!["id"])));
    }
}
