using System.Text.Json;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>A right answer's win, as the verdict reports it: once per interval, never for a miss, and never twice
/// however the answer or other wallet calls race with it.</summary>
public sealed class VerdictCreditTests : IAsyncLifetime
{
    private const string Prize = "watch";

    private TestServer _server = null!;
    private WalletClient _player = null!;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync(
            files: new Dictionary<string, string?>
            {
                ["wallet.json"] = WalletTestData.Wallet,
                ["questions.json"] = Game.GameFixtures.QuestionsJson(40),
                ["gamesettings.json"] = Game.GameFixtures.SettingsJson(),
            },
            settings: new Dictionary<string, string?> { ["Game:MinimumCategories"] = "1" });
        _player = await WalletClient.CreateAsync(_server);
        (await _player.Player.CallAsync("Brisko_QuestionStarted", new { prize = Prize, startNewQuiz = true })).EnsureOk();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private QuizService Quiz => _server.Get<QuizService>();

    /// <summary>Answers the open question (right, or with another of its answers), starting a new batch when this one is used up.</summary>
    private async Task<JsonElement> AnswerAsync(bool right)
    {
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        if (Quiz.PeekCorrectAnswer(_player.Uid) is null)
        {
            (await _player.Player.CallAsync("Brisko_QuestionStarted", new { prize = Prize, startNewQuiz = false })).EnsureOk();
            _server.Clock.Advance(TimeSpan.FromSeconds(2));
        }

        var answer = Quiz.PeekCorrectAnswer(_player.Uid)!;
        if (!right)
        {
            var open = await _server.Get<Database>().ReadAsync(c =>
                QuizSessionStore.Load(c, _player.Uid, _server.Get<Corvana.Server.Game.Questions.QuestionBankProvider>().Bank, false)!.Open().OpenQuestion!);
            answer = open.Answers.First(a => a != answer);
        }

        return (await _player.Player.CallAsync("Brisko_QuestionAnswered", new { prize = Prize, answer })).EnsureOk().Json;
    }

    private static long Balance(JsonElement verdict) => verdict.GetProperty("currentWalletAmount").GetInt64();

    [Fact]
    public async Task A_right_answer_wins_once_per_interval_and_the_verdict_shows_it()
    {
        // (right, seconds to wait before, balance the verdict shows); waits follow misses, whose next question has no deadline
        (bool Right, int Wait, long Balance)[] steps =
        [
            (false, 0, 0), (true, 0, 5), (true, 0, 5), (false, 0, 5), (false, 60, 5), (true, 0, 10),
            (false, 0, 10), (true, 30, 10), (false, 0, 10), (true, 30, 15),
        ];
        var before = 0L;
        foreach (var (right, wait, balance) in steps)
        {
            _server.Clock.Advance(TimeSpan.FromSeconds(wait));
            var verdict = await AnswerAsync(right);
            Assert.Equal(right, verdict.GetProperty("correct").GetBoolean());
            Assert.Equal(balance, Balance(verdict));
            if (balance > before)
            {
                // the verdict shows the win's own next win time: it was read after the win committed
                Assert.Equal(verdict.GetProperty("serverTime").GetInt64() + 60_000, verdict.GetProperty("winConfig").GetProperty("nextWinTime").GetInt64());
            }

            before = balance;
        }

        Assert.Equal(15, (await _player.CallAsync("get")).EnsureOk().Balance);
    }

    [Fact]
    public async Task A_win_taken_elsewhere_since_the_last_verdict_is_not_paid_again()
    {
        Assert.Equal(5, Balance(await AnswerAsync(right: true)));
        _server.Clock.Advance(TimeSpan.FromSeconds(61));

        // the "add" request takes the win this verdict could have had: the next win time moved on after this
        // server last saw it, and the verdict must find that rather than trust what it saw
        Assert.Equal(10, (await _player.CallAsync("add", new { amountToAdd = 5 })).EnsureOk().Balance);
        Assert.Equal(10, Balance(await AnswerAsync(right: true)));
    }

    [Fact]
    public async Task The_same_right_answer_sent_many_times_at_once_is_paid_once()
    {
        _server.Clock.Advance(TimeSpan.FromSeconds(2));
        var right = Quiz.PeekCorrectAnswer(_player.Uid)!;

        var calls = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ =>
            Task.Run(() => _player.Player.CallAsync("Brisko_QuestionAnswered", new { prize = Prize, answer = right }))));

        var verdict = Assert.Single(calls, c => c.FunctionError is null).Json;
        Assert.Equal((5L, 1), (Balance(verdict), verdict.GetProperty("tickets").GetInt32()));
        Assert.Equal(5, (await _player.CallAsync("get")).EnsureOk().Balance);
        Assert.Equal(1L, await _server.Get<Database>().ReadAsync(c =>
            c.Scalar<long>("SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $p;", ("$p", _player.Uid))));
    }
}
