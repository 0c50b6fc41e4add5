/*
 * Plays through offer tasks on a running server: a test records events or answers, lists the
 * offers to read progress and status, then claims the reward and compares it with the wallet
 * balance. InitializeAsync puts its own offers.json among the wallet test files, so targets and
 * rewards are known here. A task goes from open to ready to credited, and its period decides
 * whether it opens again. Time moves only through the server's clock, which also stamps the
 * answers that AnswerAsync writes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;
using Corvana.Server.Tests.Wallet;

namespace Corvana.Server.Tests.Offers;

/// <summary>The offerwall's tasks count what the backend recorded and pay into the wallet once per task and period.</summary>
public sealed class OfferTests : IAsyncLifetime
{
    /// <summary>
    /// Two tasks start over each day and one pays a single time. The tests count on these ids,
    /// targets and rewards, so change them together.
    /// </summary>
    private const string Offers = """
        { "offers": [
          { "id": "quizzes", "title": "Finish 2 quizzes today", "kind": "event", "event": "Quiz_Finished", "target": 2, "reward": 30, "period": "day" },
          { "id": "answers", "title": "Answer 3 right", "kind": "correctAnswers", "target": 3, "reward": 20, "period": "day" },
          { "id": "prizes", "title": "Two prizes", "kind": "prizesWithTickets", "target": 2, "reward": 15, "period": "once" }
        ] }
        """;

    private TestServer _server = null!;
    private WalletClient _player = null!;

    public async Task InitializeAsync()
    {
        var files = WalletTestData.Files();
        files["offers.json"] = Offers;
        // 864000 seconds is ten days. The tests move the clock by up to three days, and
        // credentials with a one-hour life would have expired by then.
        _server = await TestServer.StartAsync(files: files, settings: new Dictionary<string, string?> { ["CredentialLifetimeSeconds"] = "864000" });
        _player = await WalletClient.CreateAsync(_server);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<Dictionary<string, JsonElement>> ListAsync()
    {
        var reply = (await _player.Player.CallAsync("Framework-Offers")).EnsureOk().Json;
        // Clone frees each offer from the reply's document, so it can be kept on its own.
        // ToDictionary throws if an id is listed twice.
        return reply.GetProperty("offers").EnumerateArray().ToDictionary(o => o.GetProperty("id").GetString()!, o => o.Clone());
    }

    private Task<InvokeResult> ClaimAsync(string id) => _player.Player.CallAsync("Framework-ClaimOffer", new { offerId = id });

    /// <summary>
    /// The event name must equal the "event" of the quizzes offer to count. The reply is not
    /// checked here, so a refused event would show up only as missing progress.
    /// </summary>
    private Task FinishQuizAsync() => _player.Player.InvokeAsync("Framework-RecordEventBatch", new JsonObject
    {
        ["UID"] = _player.Uid, ["gameName"] = "Corvana", ["location"] = "Quiz", ["eventDescription"] = "Quiz_Finished",
    });

    /// <summary>
    /// Writes the row straight into the database, so a test can choose the outcome without playing
    /// a game. The server's clock stamps it, which places the answer in the right day.
    /// </summary>
    private Task AnswerAsync(string prize, string outcome) => _server.Get<Database>().WriteAsync(c => c.Execute(
        "INSERT INTO game_answers (player_id, question_id, prize_id, outcome, answered_at) VALUES ($p, 'q', $z, $o, $t);",
        ("$p", _player.Uid), ("$z", prize), ("$o", outcome), ("$t", _server.Clock.GetUtcNow().ToUnixTimeMilliseconds())));

    [Fact]
    public async Task A_finished_task_is_credited_once_even_when_claimed_twice()
    {
        var before = (await ListAsync())["quizzes"];
        Assert.Equal("open", before.GetProperty("status").GetString());
        // Claiming at 0 of 2 must be an error, unlike a repeated claim, which succeeds and credits
        // 0.
        var early = await ClaimAsync("quizzes");
        Assert.Equal("Unhandled", early.FunctionError);
        Assert.Contains("This task is not finished yet", early.Body, StringComparison.Ordinal);

        await FinishQuizAsync();
        await FinishQuizAsync();
        var ready = (await ListAsync())["quizzes"];
        Assert.Equal(2, ready.GetProperty("progress").GetInt64());
        Assert.Equal("ready", ready.GetProperty("status").GetString());

        var first = (await ClaimAsync("quizzes")).EnsureOk().Json;
        Assert.Equal(30, first.GetProperty("credited").GetInt64());
        Assert.Equal(30, first.GetProperty("currentWalletAmount").GetInt64());
        Assert.True(first.TryGetProperty("nextWin_jackpotWheel", out _));
        // The second claim answers normally but adds nothing, so a client may repeat a claim whose
        // reply it lost. The balance read next confirms that 30 was paid once.
        var second = (await ClaimAsync("quizzes")).EnsureOk().Json;
        Assert.Equal(0, second.GetProperty("credited").GetInt64());
        Assert.Equal(30, (await _player.CallAsync("get")).Balance);
        Assert.Equal("credited", (await ListAsync())["quizzes"].GetProperty("status").GetString());

        // a daily task opens again the next day; what was done yesterday does not count
        _server.Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = (await ListAsync())["quizzes"];
        Assert.Equal("open", tomorrow.GetProperty("status").GetString());
        Assert.Equal(0, tomorrow.GetProperty("progress").GetInt64());
    }

    [Fact]
    public async Task Only_the_servers_verdicts_count_and_a_once_task_stays_credited()
    {
        // Three answers for one prize, of which one is correct, bring both tasks to 1: "answers"
        // stands at 1 of 3 and "prizes" at 1 of 2.
        await AnswerAsync("p1", "correct");
        await AnswerAsync("p1", "wrong");
        await AnswerAsync("p1", "timeout");
        var list = await ListAsync();
        Assert.Equal(1, list["answers"].GetProperty("progress").GetInt64());
        Assert.Equal(1, list["prizes"].GetProperty("progress").GetInt64());
        Assert.Equal("Unhandled", (await ClaimAsync("answers")).FunctionError);

        await AnswerAsync("p2", "correct");
        // The second prize meets the target of 2 and pays 15, while "answers" would still be one
        // short.
        Assert.Equal(15, (await ClaimAsync("prizes")).EnsureOk().Json.GetProperty("credited").GetInt64());
        // Two more prizes on a later day would meet the target afresh, but the period "once" has
        // no new start. The task stays credited, a claim adds 0 and the balance stays at 15.
        _server.Clock.Advance(TimeSpan.FromDays(3));
        await AnswerAsync("p3", "correct");
        await AnswerAsync("p4", "correct");
        Assert.Equal("credited", (await ListAsync())["prizes"].GetProperty("status").GetString());
        Assert.Equal(0, (await ClaimAsync("prizes")).EnsureOk().Json.GetProperty("credited").GetInt64());
        Assert.Equal(15, (await _player.CallAsync("get")).Balance);
    }

    /// <summary>
    /// An empty id is reported as missing and not as unknown.
    /// </summary>
    [Theory]
    [InlineData("nope", "Unknown offer 'nope'")]
    [InlineData("", "'offerId' is required")]
    public async Task Unknown_offers_are_refused(string id, string message)
    {
        var result = await ClaimAsync(id);
        Assert.Equal("Unhandled", result.FunctionError);
        Assert.Equal(message, JsonDocument.Parse(result.Body).RootElement.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public void A_broken_offers_file_names_its_fault()
    {
        // Calls the parser directly. The entry lacks a title and a period as well, yet the message
        // must name the missing 'event' and the id of the offer.
        var e = Assert.Throws<FormatException>(() => Corvana.Server.Offers.OfferCatalog.Parse(
            JsonDocument.Parse("""{ "offers": [ { "id": "x", "kind": "event", "target": 1, "reward": 5 } ] }""").RootElement));
        Assert.Equal("the offer \"x\" counts events and needs an 'event'", e.Message);
    }
}
