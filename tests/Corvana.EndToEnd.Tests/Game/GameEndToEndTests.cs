using Corvana.App;
using Corvana.App.Layouts;
using Corvana.EndToEnd.Tests.Startup;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Game.QuizEnd;
using Corvana.Monetisation.Ads;
using Corvana.Platform.Ads;
using Corvana.EndToEnd.Tests.Support;
using Corvana.Server;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Hosting;
using Halvo;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Corvana.EndToEnd.Tests.Game;

/// <summary>
/// One player's game against the real backend on loopback, driven through the headless client's own buttons:
/// consent, a spin, a quiz with a right and a wrong answer, playing on through a rewarded ad, a boost, the end flow,
/// the lobby again; then a draw on the backend, the win popup at the next state and the e-mail claim.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class GameEndToEndTests() : LoopbackBackendTest("corvana-game-e2e-")
{
    private const string Email = "winner@corvana.game";

    private readonly List<string> _errors = [];

    [Fact]
    public void A_player_spins_plays_a_quiz_with_an_ad_and_a_boost_wins_the_draw_and_claims_it_by_email()
    {
        var store = StartClient();
        var game = new PacedDriver();
        try
        {
            ClientBoot.Start(game.Host, ClientFolder, Server.BaseAddress, out var settingsError);
            Assert.Equal("", settingsError);

            // the first run asks for consent over the lobby once it is up
            game.RunUntil(() => game.Host.FindRoot(ConsentLayout.RootName) is not null, 30, "the consent popup");
            game.Press("AgeToggle");
            game.Press("Continue");
            game.RunUntil(() => AdController.instance!.IsConsentSettled && game.Host.FindRoot(ConsentLayout.RootName) is null, 10, "consent settled");

            game.Press("SpinButton", 30);
            game.Press("GoToQuizButton", 30);
            var prize = Spinner.Current!.CurrentPrize!;
            Assert.Equal(0, prize.amount);

            // a right answer earns a ticket, on the device at once
            AnswerRight(game);
            game.RunUntil(() => prize.amount == 1, 10, "the first ticket");

            // a wrong one leads to the continue screen; playing on costs a rewarded ad
            AnswerWrong(game);
            WatchInterstitialIfShown(game, ContinueLayout.KeepPlayingName);
            game.Press(ContinueLayout.KeepPlayingName);
            Assert.True(game.WatchAd().IsRewarded);

            AnswerRight(game);
            game.RunUntil(() => prize.amount == 2, 10, "the second ticket");
            AnswerWrong(game);
            WatchInterstitialIfShown(game, ContinueLayout.ToBoostName);

            // ending with tickets offers the boost: five times the quiz's tickets for another rewarded ad
            game.Press(ContinueLayout.ToBoostName);
            game.Press(BoostLayout.BoostName);
            Assert.True(game.WatchAd().IsRewarded);
            game.RunUntil(() => prize.amount == 10, 10, "the boosted tickets");

            // the end flow: a filled level first when the tickets reached one, then the offer of a locked prize; no thanks leads back
            var next = game.WaitForButton(b => b.Node.Name is QuizEndLayout.ContinueName or QuizEndLayout.NoThanksName, 20, "the end flow");
            if (next.Node.Name == QuizEndLayout.ContinueName)
            {
                Assert.True(prize.amount >= prize.ticketsRequired);
                game.Press(next);
            }

            game.Press(QuizEndLayout.NoThanksName, 20);
            // back from a new player's first quiz with the jackpot wheel ready, the game offers a spin once
            game.Press(Corvana.App.Layouts.Jackpot.JackpotPopupLayout.NoThanksName, 20);
            game.WaitForButton("SpinButton", 20);
            Assert.False(Spinner.Current.QuizRunning);
            Assert.Equal(10, Prefs.GetInt(prize.id + "_collected", 0));
            // the backend counts the answers it judged right; the boost is the device's own (no call reports it)
            Assert.Equal(2L, Scalar("SELECT COALESCE(SUM(tickets), 0) FROM game_tickets WHERE player_id = $p AND prize_id = $prize", Account.UID, prize.id));

            // the backend draws once the round's draw time has passed: the only player in it wins
            var dueAt = DateTimeOffset.FromUnixTimeMilliseconds(Scalar("SELECT next_draw_at FROM game_prize_rounds WHERE prize_id = $prize", Account.UID, prize.id));
            // the frames keep running on this thread (the host insists on it) while the draw runs on the pool
            var draw = Task.Run(() => Server.Services.GetRequiredService<DrawScheduler>().RunDueDrawsAsync(dueAt.AddMinutes(1)));
            game.RunUntil(() => draw.IsCompleted, 20, "the draw");
#pragma warning disable xUnit1031 // already completed: nothing blocks
            var outcomes = draw.Result;
#pragma warning restore xUnit1031
            Assert.Contains(outcomes, o => o.PrizeId == prize.id && o.WinnerPlayerId == Account.UID);

            // the next state shows the win; the winner leaves an address and the claim goes through
            Halvo.ServerSettings.GetState();
            game.Press("ContinueButton", 20);
            var field = game.Host.FindAll<InputField>().Single(f => f.Node.ActiveInHierarchy);
            game.Driver.Click(field.Node);
            game.Driver.Type(Email);
            game.Press("ClaimButton");
            game.WaitForButton("CloseButton", 20);
            Assert.Equal(Email, Text("SELECT email FROM game_wins WHERE player_id = $p AND prize_id = $prize AND claimed_at IS NOT NULL", Account.UID, prize.id));
            game.Press("CloseButton");
            game.WaitForButton("SpinButton", 10);

            lock (_errors)
                Assert.DoesNotContain(_errors, l => !IsExpectedError(l));
        }
        finally
        {
            game.Host.Shutdown();
            store.Dispose();
        }
    }

    // the win and draw popups log their prize at Error level; nothing else may
    private static bool IsExpectedError(string line) => line.Contains("Prize won: ", StringComparison.Ordinal) || line.Contains("Prize drawn: ", StringComparison.Ordinal);

    private IDisposable StartClient()
    {
        Halvo.Debug.Sinks = [new Corvana.App.Autoplay.ErrorWatch(line =>
        {
            lock (_errors)
                _errors.Add(line);
        })];
        ResetGameClient();
        var store = ClientProcess.OpenData(ClientFolder);
        // the wallet's first-run welcome belongs to the wallet's own test
        Prefs.SetBool(Halvo.Wallet.HalvoWalletController.NewPlayerKey, false);
        return store;
    }

    private string RightAnswer()
    {
        var right = Server.Services.GetRequiredService<QuizService>().PeekCorrectAnswer(Account.UID);
        Assert.False(string.IsNullOrEmpty(right), "the backend holds no open question for the player");
        return right!;
    }

    private void AnswerRight(PacedDriver game)
    {
        var answers = WaitForAnswers(game);
        var right = RightAnswer();
        game.Press(answers.Single(a => a.Answer == right).Button);
    }

    private void AnswerWrong(PacedDriver game)
    {
        var answers = WaitForAnswers(game);
        var right = RightAnswer();
        game.Press(answers.First(a => a.Answer != right).Button);
    }

    private static List<AnswerButton> WaitForAnswers(PacedDriver game)
    {
        bool AnswerShown() => game.Host.FindAll<AnswerButton>().Any(a => a.Answer.Length > 0 && game.Pressable(a.Button));
        // every few right answers an interstitial comes before the next question
        game.RunUntil(() => AnswerShown() || game.CurrentAd is not null, 20, "an answer to press");
        if (!AnswerShown())
        {
            Assert.False(game.WatchAd().IsRewarded);
            game.RunUntil(AnswerShown, 20, "an answer to press after the interstitial");
        }

        return [.. game.Host.FindAll<AnswerButton>().Where(a => a.Answer.Length > 0 && game.Pressable(a.Button))];
    }

    /// <summary>A wrong answer may bring an interstitial before the continue screen.</summary>
    private static void WatchInterstitialIfShown(PacedDriver game, string next)
    {
        game.RunUntil(() => game.CurrentAd is not null || game.Host.FindAll<Button>().Any(b => b.Node.Name == next && game.Pressable(b)), 20, next);
        if (game.CurrentAd is not null)
            Assert.False(game.WatchAd().IsRewarded);
    }

    private long Scalar(string sql, string player, string prize) =>
        Convert.ToInt64(Query(sql, player, prize) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    private string? Text(string sql, string player, string prize) => Query(sql, player, prize) as string;

    private object? Query(string sql, string player, string prize)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(ServerFolder, ServerHost.DatabaseFileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$p", player);
        command.Parameters.AddWithValue("$prize", prize);
        return command.ExecuteScalar();
    }
}
