/*
 * Follows server messages through listing, seen and clicked reports, fetching by guid and claiming
 * a reward. Each test gets a new server and one player from InitializeAsync, and relies on the
 * three messages that server offers: m-once, m-gift and m-again. MessagesAsync returns what the
 * player is offered at that moment, so a test reports something and then lists again to see the
 * effect. A second player is added where a test must show that state is kept per player.
 */
using System.Text.Json;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>Server messages with server-held counts, and the once-only instant reward.</summary>
public sealed class MessageTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private SignedLambdaClient _player = null!;

    /// <summary>
    /// The order matters, as the player is created by the server.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _player = await _server.NewPlayerAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Clone detaches each element from its JSON document. Entries are added in response order and
    /// none is removed, which the tests that compare Keys as a sequence depend on.
    /// </summary>
    private async Task<Dictionary<string, JsonElement>> MessagesAsync() =>
        (await _player.CallAsync("Framework-Messages-2")).EnsureOk().Json.GetProperty("messages").EnumerateArray()
            .ToDictionary(m => m.GetProperty("guid").GetString()!, m => m.Clone());

    [Fact]
    public async Task Messages_come_in_file_order_with_the_server_seen_count()
    {
        var messages = await MessagesAsync();
        Assert.Equal(["m-once", "m-gift", "m-again"], messages.Keys);
        Assert.Equal(0, messages["m-again"].GetProperty("recurringConditions").GetProperty("seen").GetInt32());
        Assert.Equal("Reward", messages["m-gift"].GetProperty("info").GetProperty("clickAction").GetProperty("type").GetString());

        // The report answers with the new count, and the next listing has to show the same number.
        var report = (await _player.CallAsync("Framework-Messages-2", new { guid = "m-again", op = "markSeen" })).EnsureOk().Json;
        Assert.Equal(1, report.GetProperty("seen").GetInt32());
        Assert.Equal(1, (await MessagesAsync())["m-again"].GetProperty("recurringConditions").GetProperty("seen").GetInt32());
    }

    [Fact]
    public async Task Seen_messages_stop_coming_back_but_can_be_fetched_by_id()
    {
        await _player.CallAsync("Framework-Messages-2", new { guid = "m-once", op = "markSeen" });
        await _player.CallAsync("Framework-Messages-2", new { guid = "m-again", op = "markSeen" });
        // One view uses up m-once, while m-again comes back once more and disappears after its
        // second view.
        Assert.Equal(["m-gift", "m-again"], (await MessagesAsync()).Keys);

        await _player.CallAsync("Framework-Messages-2", new { guid = "m-again", op = "markSeen" });
        Assert.Equal(["m-gift"], (await MessagesAsync()).Keys);

        // Fetching by guid ignores the view limit, so m-once is still returned. An unknown guid
        // gives an empty list and not an error.
        var byId = (await _player.CallAsync("Framework-Messages-2", new { guid = "m-once", op = "get" })).EnsureOk().Json;
        Assert.Equal("m-once", byId.GetProperty("messages")[0].GetProperty("guid").GetString());
        var unknown = (await _player.CallAsync("Framework-Messages-2", new { guid = "nope", op = "get" })).EnsureOk().Json;
        Assert.Equal(0, unknown.GetProperty("messages").GetArrayLength());
    }

    [Fact]
    public async Task Counts_belong_to_each_player()
    {
        await _player.CallAsync("Framework-Messages-2", new { guid = "m-once", op = "markSeen" });
        var clicked = (await _player.CallAsync("Framework-Messages-2", new { guid = "m-once", op = "clicked" })).EnsureOk().Json;
        // Seen and clicked are counted apart: after one report of each, clicked is 1 and not 2.
        Assert.Equal(1, clicked.GetProperty("clicked").GetInt32());

        var other = await _server.NewPlayerAsync();
        var theirs = (await other.CallAsync("Framework-Messages-2")).EnsureOk().Json.GetProperty("messages");
        // The first player has used up m-once, yet the second is still offered all three messages.
        Assert.Equal(3, theirs.GetArrayLength());
    }

    /// <summary>
    /// Reporting on an unknown guid is an error, unlike fetching one. The last case uses a valid
    /// guid, so that only the op can be at fault.
    /// </summary>
    [Theory]
    [InlineData("markSeen", "nope", "Unknown message 'nope'")]
    [InlineData("clicked", "", "'guid' is required")]
    [InlineData("delete", "m-once", "Unknown op 'delete'")]
    public async Task Bad_reports_are_function_errors(string op, string guid, string message)
    {
        var result = await _player.CallAsync("Framework-Messages-2", new { guid, op });
        Assert.Equal("Unhandled", result.FunctionError);
        Assert.Equal(message, result.Json.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public async Task A_reward_is_claimed_once_per_player()
    {
        await _player.CallAsync("Framework-Messages-2", new { guid = "m-gift", op = "markSeen" });
        Assert.Contains("m-gift", (await MessagesAsync()).Keys); // seen but not claimed: offered again

        var claim = (await _player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).EnsureOk().Json;
        Assert.Equal(100, claim.GetProperty("currentWalletAmount").GetInt64());

        var again = await _player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" });
        Assert.Equal("This reward has already been claimed", again.Json.GetProperty("errorMessage").GetString());
        // The claim is what ends the offer; viewing the message did not.
        Assert.DoesNotContain("m-gift", (await MessagesAsync()).Keys);

        var other = await _server.NewPlayerAsync();
        (await other.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })).EnsureOk();
    }

    [Fact]
    public async Task Concurrent_claims_of_one_reward_pay_once()
    {
        // The calls are started together without waiting, so several can reach the server before
        // any claim is recorded.
        var attempts = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            _player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = "m-gift" })));

        Assert.Equal(1, attempts.Count(a => a.FunctionError is null));
        // The losers must get the same message as an ordinary repeated claim, and no other
        // failure.
        Assert.All(attempts.Where(a => a.FunctionError is not null),
            a => Assert.Equal("This reward has already been claimed", a.Json.GetProperty("errorMessage").GetString()));
    }

    /// <summary>
    /// The cases are a known message without a reward, an unknown guid and an empty one, each with
    /// its own error text.
    /// </summary>
    [Theory]
    [InlineData("m-once", "This message carries no reward to claim")]
    [InlineData("nope", "Unknown message 'nope'")]
    [InlineData("", "'messageGuid' is required")]
    public async Task Only_reward_messages_can_be_claimed(string guid, string message)
    {
        var result = await _player.CallAsync("Framework-ClaimInstantReward", new { messageGuid = guid });
        Assert.Equal(message, result.Json.GetProperty("errorMessage").GetString());
    }
}
