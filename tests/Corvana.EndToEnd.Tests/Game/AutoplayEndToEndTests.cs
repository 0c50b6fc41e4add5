using Corvana.App;
using Corvana.App.Autoplay;
using Corvana.EndToEnd.Tests.Startup;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Game.QuizEnd;
using Corvana.Platform.Ads;
using Corvana.EndToEnd.Tests.Support;
using Corvana.Server;
using Corvana.Server.Hosting;
using Microsoft.Data.Sqlite;

namespace Corvana.EndToEnd.Tests.Game;

/// <summary>The autoplay bot on the headless client against the real backend: it gets through quizzes on its own, with no error on the way.</summary>
[Collection(ClientProcessCollection.Name)]
public sealed class AutoplayEndToEndTests() : LoopbackBackendTest("corvana-autoplay-e2e-")
{

    [Fact]
    public void The_bot_plays_quizzes_through_consent_ads_and_end_screens_without_an_error()
    {
        Halvo.Debug.Sinks = [];
        ResetGameClient();
        var lines = new List<string>();
        using var store = ClientProcess.OpenData(ClientFolder);
        var game = new PacedDriver();
        try
        {
            ClientBoot.Start(game.Host, ClientFolder, Server.BaseAddress, out _);
            var bot = AutoplayBot.Install(game.Host, new AutoplayOptions
            {
                Minutes = 1.5,
                Seed = 7,
                MinThinkSeconds = 0.2f,
                MaxThinkSeconds = 0.5f,
                // a bot that watches an ad to play on after each wrong answer can keep one quiz going past the limit
                PlayOnChance = 0,
                Output = lines.Add,
            });
            game.RunUntil(() => bot.Finished, 120, "the bot's time limit");

            Assert.True(bot.Quizzes >= 1, string.Join("\n", lines));
            Assert.True(bot.Spins >= bot.Quizzes, string.Join("\n", lines));
            Assert.Equal(bot.Quizzes, lines.Count(l => l.StartsWith("quiz ", StringComparison.Ordinal)));
            Assert.DoesNotContain(lines, l => l.StartsWith("autoplay: nothing to press", StringComparison.Ordinal));
            Assert.True(bot.Errors == 0, string.Join("\n", lines));
            Assert.True(game.Host.QuitRequested);
        }
        finally
        {
            game.Host.Shutdown();
        }
    }
}
