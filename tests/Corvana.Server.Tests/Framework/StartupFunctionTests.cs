/*
 * Checks the functions a client calls while starting, each against a fresh test server whose
 * settings name one debug user. Players come from NewPlayerAsync and call the functions by name,
 * and the asserts read the JSON reply. The server's clock moves when a test moves it, which lets a
 * time in a reply be compared exactly.
 */
using System.Text.Json;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>The functions start-up calls: settings, start-up check, database id, notifications.</summary>
public sealed class StartupFunctionTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// The id listed here has to match the one Debug_users_come_from_the_settings passes to
    /// NewPlayerAsync. Players created without an id must not count as debug users.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
    {
        ["DebugUsers"] = "tester-1",
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Init_check_says_new_once_and_keeps_the_database_id()
    {
        var player = await _server.NewPlayerAsync();
        // Asked for before the first InitCheck, so the test also shows that fetching the id does
        // not stop the player from counting as new afterwards.
        var dbid = (await player.CallAsync("Framework-GetDBIDForUser")).EnsureOk().Json.GetProperty("DBID").GetString();

        // The country goes in as "fr" and is expected back as "FR", so the reply carries the
        // upper-case form.
        var first = (await player.CallAsync("Framework-InitCheck", new { geo = "fr" })).EnsureOk().Json;
        var second = (await player.CallAsync("Framework-InitCheck")).EnsureOk().Json;

        Assert.True(first.GetProperty("newUser").GetBoolean());
        Assert.False(second.GetProperty("newUser").GetBoolean());
        Assert.Equal(dbid, first.GetProperty("DBID").GetString());
        Assert.Equal("FR", first.GetProperty("country").GetString());
        Assert.Equal("sats", first.GetProperty("currency").GetString());
        Assert.False(first.GetProperty("isDebugUser").GetBoolean());
    }

    [Fact]
    public async Task Debug_users_come_from_the_settings()
    {
        var tester = await _server.NewPlayerAsync("tester-1");
        Assert.True((await tester.CallAsync("Framework-InitCheck")).EnsureOk().Json.GetProperty("isDebugUser").GetBoolean());
    }

    [Fact]
    public async Task Game_settings_function_serves_the_settings_document()
    {
        var player = await _server.NewPlayerAsync();
        var text = (await player.CallAsync("GameSettings")).EnsureOk().Body;
        // Compares raw text, not parsed JSON: the function and the HTTP route must serve the same
        // document down to spacing and property order.
        Assert.Equal(await _server.Http.GetStringAsync("/live/GameSettings"), text);
    }

    [Fact]
    public async Task Notifications_carry_the_configurations_and_a_base_time()
    {
        var player = await _server.NewPlayerAsync();
        var reply = (await player.CallAsync("Framework-Notifications")).EnsureOk().Json;

        Assert.Equal("n-1", reply.GetProperty("notifications")[0].GetProperty("guid").GetString());
        // Equality to the second holds because nothing advances the server's clock between the
        // call and this read.
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeSeconds(), reply.GetProperty("InitTime").GetInt64());
    }

    [Fact]
    public async Task Functions_that_need_a_player_refuse_an_identity_without_one()
    {
        var player = await _server.NewPlayerAsync();
        // Built by hand with just a function name and an empty JSON object, so no UID travels
        // along. The refusal arrives as a function error in the result, not as an exception in the
        // test.
        var result = await player.SendAsync(new InvokeOptions("Framework-GetDBIDForUser", "{}"u8.ToArray()));

        Assert.Equal("Unhandled", result.FunctionError);
        Assert.Equal("The request carries no UID", result.Json.GetProperty("errorMessage").GetString());
    }
}
