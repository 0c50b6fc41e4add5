/*
 * Checks how settings text becomes a GameSettingsSnapshot, how a provider follows later edits, and
 * how a start deals with bad or missing data files. Parse returns a snapshot or throws a
 * FormatException that names the fault. GameSettingsProvider takes up changed text when Current is
 * read and keeps the last good snapshot if the new text fails. At the start of the game a damaged
 * file stops it, while a missing one only makes the calls that need it answer with an error.
 */
using Corvana.Server.Game;
using Corvana.Server.Game.Questions;
using Corvana.Server.Game.Settings;
using Microsoft.Extensions.Logging.Abstractions;

namespace Corvana.Server.Tests.Game.Settings;

public class GameSettingsTests
{
    [Fact]
    public void TheServerReadsItsValuesFromTheDocument()
    {
        var settings = GameSettingsSnapshot.Parse(GameFixtures.SettingsJson(quizMaxTimer: 12.5f, interstitialBeforeQuestions: true));

        Assert.Equal(12.5f, settings.QuizMaxTimer);
        Assert.True(settings.InterstitialBeforeQuestions);
        Assert.Equal(["watch", "headphones", "console"], settings.Collectables.Select(c => c.Id));
        // A prize entry comes back as JSON and is read by key, while a collectable is a typed
        // object, and an unknown id gives null instead of an exception.
        Assert.Equal("Smart watch", (string)settings.FindPrizeEntry("watch")!["name"]!);
        Assert.Null(settings.FindCollectable("yacht"));
        Assert.Equal(Corvana.Server.Game.Draws.DrawSchedule.Default, settings.Schedule);
    }

    /// <summary>
    /// A null error means that the text parses and the timer takes its default. The string "15" is
    /// not a number and so is defaulted, but 0 is a number and is refused. Collectables are counted
    /// from 1 in messages, so the second "a" is #2.
    /// </summary>
    [Theory]
    [InlineData("""{"collectables":[]}""", null)]
    [InlineData("""{"quizMaxTimer":0,"collectables":[]}""", "quizMaxTimer must be a positive number")]
    [InlineData("""{"quizMaxTimer":"15","collectables":[]}""", null)]
    [InlineData("""{"collectables":[{"displayName":"No id"}]}""", "collectable #1 has no id")]
    [InlineData("""{"collectables":[{"id":"a"},{"id":"a"}]}""", "collectable #2 repeats the id \"a\"")]
    [InlineData("""{"drawSchedule":{"intervalDays":-1}}""", "intervalDays")]
    [InlineData("""[1,2]""", "must be a JSON object")]
    [InlineData("""{"quizMaxTimer":""", "not valid JSON")]
    public void BadValuesAreRefusedOrDefaulted(string json, string? error)
    {
        if (error is null)
        {
            // A timer that is absent (or not a number) falls back to the default rather than failing the game.
            Assert.Equal(GameSettingsSnapshot.DefaultQuizMaxTimer, GameSettingsSnapshot.Parse(json).QuizMaxTimer);
            return;
        }

        var e = Assert.Throws<FormatException>(() => GameSettingsSnapshot.Parse(json));
        // The rows hold only a fragment of the message, so its other wording can change freely.
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void ABrokenEditKeepsTheLastGoodSettings()
    {
        var source = new EditableSource { Text = GameFixtures.SettingsJson(quizMaxTimer: 15) };
        var provider = new GameSettingsProvider(source, NullLogger<GameSettingsProvider>.Instance);
        Assert.Equal(15f, provider.Current.QuizMaxTimer);

        source.Text = GameFixtures.SettingsJson(quizMaxTimer: 20);
        Assert.Equal(20f, provider.Current.QuizMaxTimer);

        source.Text = "{ broken";
        // The value stays at 20, the last text that parsed, and goes back neither to the first 15
        // nor to the default.
        Assert.Equal(20f, provider.Current.QuizMaxTimer);
    }

    [Fact]
    public async Task BadFilesStopTheStartNamingTheProblemMissingOnesDisableTheGame()
    {
        await using (var game = new GameHarness())
        {
            // The harness has its files in place once it is constructed, so they have to be
            // damaged or deleted before StartAsync reads them.
            File.WriteAllText(Path.Combine(game.Folder, "questions.json"), GameFixtures.QuestionsJson(8).Replace("\"correct\":1", "\"correct\":7"));
            var e = await Assert.ThrowsAsync<QuestionBankException>(game.StartAsync);
            // The message counts questions from 1 while the ids count from 0, so question #2 is
            // q-0001.
            Assert.Contains("question #2 (id \"q-0001\"): correct must be", e.Message);
        }

        await using (var game = new GameHarness(settingsJson: """{"quizMaxTimer":0,"collectables":[]}"""))
        {
            // At start a settings fault surfaces as InvalidOperationException, not as the
            // FormatException that Parse throws, but the reason stays in the message.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(game.StartAsync);
            Assert.Contains("quizMaxTimer must be a positive number", e.Message);
        }

        // Without a question file the server still starts; the quiz says why it cannot play.
        await using (var game = new GameHarness())
        {
            File.Delete(Path.Combine(game.Folder, "questions.json"));
            await game.StartAsync();
            Assert.Equal("The question bank is not available.",
                await game.ErrorAsync("Brisko_QuestionStarted", "p1", new { prize = "watch", startNewQuiz = true }));
        }

        await using (var game = new GameHarness())
        {
            File.Delete(Path.Combine(game.Folder, "gamesettings.json"));
            await game.StartAsync();
            // The start itself succeeds, and the missing file shows only when a call needs the
            // settings.
            Assert.Equal("The game settings are not available.", await game.ErrorAsync("Brisko_getState", "p1", new { }));
        }
    }

    /// <summary>
    /// Returns the same text whatever file name is asked for. Setting Text between two reads of
    /// Current plays the part of an operator editing the file.
    /// </summary>
    private sealed class EditableSource : IGameDataSource
    {
        public string Text { get; set; } = "";

        public string ReadText(string fileName) => Text;
    }
}
