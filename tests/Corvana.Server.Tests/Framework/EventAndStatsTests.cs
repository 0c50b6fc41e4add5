/*
 * Sends events to a test server through Framework-RecordEventBatch and checks both results: the
 * rows in the events table, read directly from the server's database, and the totals returned by
 * Framework-GetLifetimeStats. InitializeAsync runs before each test, so each starts with its own
 * server. Event builds a complete event body and CountEventsAsync counts the stored rows of one
 * player. The refusal tests cover malformed, oversized and foreign batches.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Storage;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>Event batches are stored whole and feed the lifetime statistics the server hands back.</summary>
public sealed class EventAndStatsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xunit awaits before the test body runs.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static JsonObject Event(string uid, string description, double number = 0) => new()
    {
        ["UID"] = uid, ["DBID"] = "", ["gameName"] = "Corvana", ["sessionID"] = "0", ["version"] = "1.0.0", ["IDFA"] = "",
        ["deviceModel"] = "desktop", ["os"] = "linux", ["country"] = "GB", ["location"] = "Quiz",
        ["numberInfo"] = number, ["numberInfo2"] = 0, ["eventDescription"] = description, ["eventDescription2"] = "", ["eventDescription3"] = "",
    };

    /// <summary>
    /// IS is used because a null uid must match rows whose player is NULL; with = such a comparison
    /// matches nothing.
    /// </summary>
    private Task<long> CountEventsAsync(string? uid) => _server.Get<Database>().ReadAsync(c =>
        c.Scalar<long>("SELECT COUNT(*) FROM events WHERE player_uid IS $p;", ("$p", uid)));

    [Fact]
    public async Task Single_events_and_batches_are_stored_and_counted()
    {
        var player = await _server.NewPlayerAsync();
        (await player.InvokeAsync("Framework-RecordEventBatch", Event(player.Uid, "Question_Correct"))).AssertOk();
        // The call above sent a bare event, this one wraps several under "events", and both shapes
        // are accepted. "Untracked" feeds no statistic but is still stored, which makes 4 rows.
        var batch = new JsonObject
        {
            ["events"] = new JsonArray(Event(player.Uid, "Question_Correct"), Event(player.Uid, "Draw_Entered", 7),
                Event(player.Uid, "Untracked")),
        };
        (await player.InvokeAsync("Framework-RecordEventBatch", batch)).AssertOk();

        Assert.Equal(4, await CountEventsAsync(player.Uid));

        // a batch longer than one multi-row insert keeps every event, each with its own description and body, in order
        var longBatch = new JsonArray();
        for (var i = 0; i < 37; i++)
            longBatch.Add(Event(player.Uid, "Long_" + i, i));
        (await player.InvokeAsync("Framework-RecordEventBatch", new JsonObject { ["events"] = longBatch })).AssertOk();
        // Reading the description next to the numberInfo from the body shows that no event was
        // paired with another's data, and ordering by id shows that the batch order was kept.
        var stored = await _server.Get<Database>().ReadAsync(c => c.Query(
            "SELECT description, body FROM events WHERE player_uid = $p AND description LIKE 'Long_%' ORDER BY id;",
            r => (r.GetString(0), JsonDocument.Parse(r.GetString(1)).RootElement.GetProperty("numberInfo").GetInt32()), ("$p", player.Uid)));
        Assert.Equal(Enumerable.Range(0, 37).Select(i => ("Long_" + i, i)), stored);
        var stats = (await player.CallAsync("Framework-GetLifetimeStats")).EnsureOk().Json.GetProperty("dictionary").GetString()!;
        // One correct answer came from the single event and one from the batch. The tickets are
        // the draw's numberInfo of 7; the "Long_" events carry numbers too but add nothing.
        Assert.Equal("""{"totalCorrectAnswers":2,"totalDrawsEntered":1,"totalTicketsEntered":7}""", stats);
    }

    /// <summary>
    /// The inner loop adds 3 - calls events. With one call, two events of 1.5e308 sum to 3e308,
    /// past the largest double of about 1.8e308. With two calls each batch is finite, and the
    /// overflow comes only when the second is added to the stored total.
    /// </summary>
    [Theory]
    [InlineData(1)] // one batch whose sum overflows
    [InlineData(2)] // two calls whose stored total overflows
    public async Task Huge_numbers_never_make_a_total_unreadable(int calls)
    {
        var player = await _server.NewPlayerAsync();
        for (var i = 0; i < calls; i++)
        {
            var events = new JsonArray();
            for (var j = 0; j < 3 - calls; j++)
                events.Add(Event(player.Uid, "Draw_Entered", 1.5e308));
            (await player.InvokeAsync("Framework-RecordEventBatch", new JsonObject { ["events"] = events })).AssertOk();
        }

        var stats = (await player.CallAsync("Framework-GetLifetimeStats")).EnsureOk().Json.GetProperty("dictionary").GetString()!;
        // JSON has no literal for infinity, so an overflowed total would break the parse or fail
        // the finite check.
        Assert.All(JsonDocument.Parse(stats).RootElement.EnumerateObject(), p => Assert.True(double.IsFinite(p.Value.GetDouble())));
    }

    [Fact]
    public async Task New_player_gets_the_default_lifetime_statistics()
    {
        var player = await _server.NewPlayerAsync();
        var stats = (await player.CallAsync("Framework-GetLifetimeStats")).EnsureOk().Json.GetProperty("dictionary").GetString();
        // The ticket total is absent until a draw has been recorded, whereas the other two start
        // at 0.
        Assert.Equal("""{"totalCorrectAnswers":0,"totalDrawsEntered":0}""", stats);
    }

    /// <summary>
    /// The cases are a valid event followed by a non-object, an object where the "events" array
    /// belongs, and an array as the root.
    /// </summary>
    [Theory]
    [InlineData("""{"events":[{"eventDescription":"Question_Correct"}, 5]}""")]
    [InlineData("""{"events":{"eventDescription":"Question_Correct"}}""")]
    [InlineData("""[{"eventDescription":"Question_Correct"}]""")]
    public async Task A_malformed_batch_is_refused_whole(string body)
    {
        var player = await _server.NewPlayerAsync();
        (await player.CallAsync("Framework-InitCheck")).EnsureOk();

        var result = await player.SendAsync(new InvokeOptions("Framework-RecordEventBatch", Encoding.UTF8.GetBytes(body)));

        Assert.Equal("Unhandled", result.FunctionError);
        // In the first case a valid event precedes the bad one, so a count of 0 shows that nothing
        // is kept from a refused batch.
        Assert.Equal(0, await CountEventsAsync(player.Uid));
    }

    [Fact]
    public async Task Batches_may_exceed_ordinary_calls_but_not_the_event_limit()
    {
        // This test needs its own setting, so it starts a separate server instead of using the
        // shared field.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["MaxEventsPerBatch"] = "1000" });
        var player = await server.NewPlayerAsync();
        var events = new JsonArray();
        for (var i = 0; i < 1000; i++)
            events.Add(Event(player.Uid, "Question_Correct"));
        var big = new JsonObject { ["events"] = events };
        // Checks the test's own premise: a body of 256 KiB or less would not show that batches may
        // be larger than ordinary calls.
        Assert.True(Encoding.UTF8.GetByteCount(big.ToJsonString()) > 256 * 1024);
        (await player.InvokeAsync("Framework-RecordEventBatch", big)).AssertOk();
        Assert.Equal(1000, await server.Get<Database>().ReadAsync(c =>
            c.Scalar<long>("SELECT COUNT(*) FROM events WHERE player_uid = $p;", ("$p", player.Uid))));

        // The array already belongs to the request object, so adding to it makes the same body
        // hold 1001 events, one over the limit.
        events.Add(Event(player.Uid, "Question_Correct"));
        var (_, body, error) = await player.InvokeAsync("Framework-RecordEventBatch", big);
        Assert.Equal("Unhandled", error);
        Assert.Contains("at most 1000", body);
    }

    [Fact]
    public async Task A_first_batch_binds_its_player_and_a_mixed_batch_is_refused()
    {
        // The batch is this player's first call, so it must be accepted without an earlier
        // InitCheck.
        var player = await _server.NewPlayerAsync();
        (await player.InvokeAsync("Framework-RecordEventBatch", new JsonObject { ["events"] = new JsonArray(Event(player.Uid, "Question_Correct")) })).AssertOk();
        Assert.Equal(1, await CountEventsAsync(player.Uid));

        // One foreign uid is enough to refuse the batch, even when the first event belongs to the
        // caller.
        var mixed = new JsonObject { ["events"] = new JsonArray(Event(player.Uid, "Question_Correct"), Event("someone-else", "Question_Correct")) };
        var result = await player.SendAsync(new InvokeOptions("Framework-RecordEventBatch", Encoding.UTF8.GetBytes(mixed.ToJsonString())));
        Assert.Equal("AccessDeniedException", result.ErrorType);

        var foreign = new JsonObject { ["events"] = new JsonArray(Event("someone-else", "Question_Correct")) };
        result = await player.SendAsync(new InvokeOptions("Framework-RecordEventBatch", Encoding.UTF8.GetBytes(foreign.ToJsonString())));
        Assert.Equal("AccessDeniedException", result.ErrorType);
    }

    [Fact]
    public async Task Batch_without_any_player_is_kept_but_counts_for_nobody()
    {
        var player = await _server.NewPlayerAsync();
        (await player.InvokeAsync("Framework-RecordEventBatch", new JsonObject { ["events"] = new JsonArray(Event("", "Question_Correct")) })).AssertOk();

        // An empty UID is stored as NULL, which is what the null count looks for, and no
        // statistics row is created for it.
        Assert.Equal(1, await CountEventsAsync(null));
        var counted = await _server.Get<Database>().ReadAsync(c => c.Scalar<long>("SELECT COUNT(*) FROM player_stats;"));
        Assert.Equal(0, counted);
    }
}

/// <summary>
/// Makes an invocation result assertable in one call. Status and function error are both checked
/// because a Lambda invocation can answer 200 and still report a function error; the failure
/// message includes the body.
/// </summary>
internal static class InvokeTupleExtensions
{
    public static void AssertOk(this (int status, string body, string? functionError) result) =>
        Assert.True(result.status == 200 && result.functionError is null, $"{result.status} {result.functionError} {result.body}");
}
