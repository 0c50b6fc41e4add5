/*
 * Calls the server's plain HTTP routes and checks status, body and error shape: settings, country,
 * player id, time, the config object per version, and pictures. HttpApiTests starts a server for
 * each test case, and some tests edit files in its data folder while it runs. MissingDataFileTests
 * starts its own, because one file has to be broken from the beginning. Errors are JSON with a
 * message on the API routes, XML on the config route and a function error on invoked functions.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Http;

/// <summary>The plain JSON APIs and the config object, as the client's HTTP transport calls them.</summary>
public sealed class HttpApiTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before each test case, so the tests can use it
    /// without a null check.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Builds new content on each call, because content is disposed along with the request that
    /// sent it and cannot be posted again.
    /// </summary>
    private static StringContent Envelope(string uid = "device-1") =>
        new(SignedLambdaClient.EnvelopeFor(uid).ToJsonString(), Encoding.UTF8, "application/json");

    [Theory]
    [InlineData("/live/GameSettings")]
    [InlineData("/dev/GameSettings")]
    [InlineData("/%7B0%7D/GameSettings")] // a client that has no qualifier yet
    public async Task Settings_are_served_on_any_stage_by_post_and_get(string path)
    {
        using var post = await _server.Http.PostAsync(path, Envelope());
        using var get = await _server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        Assert.Equal(15, JsonDocument.Parse(await post.Content.ReadAsStringAsync()).RootElement.GetProperty("quizMaxTimer").GetInt32());
        // The GET carries no envelope and still has to return the same text, so the settings do
        // not depend on who asks.
        Assert.Equal(await post.Content.ReadAsStringAsync(), await get.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Settings_edits_in_the_data_folder_apply_to_the_next_request()
    {
        await File.WriteAllTextAsync(Path.Combine(_server.DataFolder, "gamesettings.json"), "{\"quizMaxTimer\":9}");
        // Sets the write time far from the present, so the edited file differs in time from the
        // first version even when both were written within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(_server.DataFolder, "gamesettings.json"), DateTime.UnixEpoch.AddYears(60));

        var text = await _server.Http.GetStringAsync("/live/GameSettings");
        // The reply is the file's text as it stands: settings that the file leaves out are not
        // filled in.
        Assert.Equal("{\"quizMaxTimer\":9}", text);
    }

    /// <summary>
    /// The country is the region part of the language tag: fr-FR gives FR, and zh-Hant-TW gives TW,
    /// past the script part. A tag without a region, or no header, gives GB.
    /// </summary>
    [Theory]
    [InlineData("fr-FR,fr;q=0.9", "FR")]
    [InlineData("de", "GB")]
    [InlineData("", "GB")]
    [InlineData("zh-Hant-TW", "TW")]
    public async Task Geo_reports_the_country(string language, string country)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/live/geo") { Content = Envelope() };
        // The empty row sends no Accept-Language header rather than an empty one. Adding without
        // validation passes the text on as written.
        if (language.Length > 0)
            request.Headers.TryAddWithoutValidation("Accept-Language", language);
        using var response = await _server.Http.SendAsync(request);

        Assert.Equal("{\"country\":\"" + country + "\"}", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Dbid_is_stable_per_player_and_matches_the_function()
    {
        var player = await _server.NewPlayerAsync();
        // The id from the signed function call is the reference, and the plain route must give the
        // same one for the same uid.
        var fromFunction = (await player.CallAsync("Framework-GetDBIDForUser")).EnsureOk().Json.GetProperty("DBID").GetString();

        using var first = await _server.Http.PostAsync("/live/dbid", Envelope(player.Uid));
        using var second = await _server.Http.PostAsync("/live/dbid", Envelope(player.Uid));
        var a = JsonDocument.Parse(await first.Content.ReadAsStringAsync()).RootElement.GetProperty("DBID").GetString();
        var b = JsonDocument.Parse(await second.Content.ReadAsStringAsync()).RootElement.GetProperty("DBID").GetString();

        Assert.Equal(fromFunction, a);
        Assert.Equal(a, b);
        // The id is 24 lowercase hex digits, with nothing before or after them.
        Assert.Matches("^[0-9a-f]{24}$", a);
    }

    [Fact]
    public async Task Time_is_the_server_clock_in_epoch_milliseconds()
    {
        // Only the manual clock is moved, and by an amount that is not a whole second, so a reply
        // from the system clock or one rounded to seconds would not match.
        _server.Clock.Advance(TimeSpan.FromMilliseconds(1234));
        var text = await _server.Http.GetStringAsync("/live/time");
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeMilliseconds(), JsonDocument.Parse(text).RootElement.GetProperty("time").GetInt64());
    }

    /// <summary>
    /// A body that is not JSON and one without a player id both give 400. An unknown route, or a
    /// stage name with characters that are not accepted, gives 404.
    /// </summary>
    [Theory]
    [InlineData("/live/dbid", "{nope", 400)]
    [InlineData("/live/dbid", "{}", 400)]
    [InlineData("/live/unknown", "{}", 404)]
    [InlineData("/bad stage!/geo", "{}", 404)]
    public async Task Bad_requests_get_a_message(string path, string body, int status)
    {
        using var response = await _server.Http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(status, (int)response.StatusCode);
        // GetProperty throws if there is no message, so this also checks that each error, the 404s
        // included, is a JSON object.
        Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("message").GetString()));
    }

    /// <summary>
    /// The version is part of the object's name. The 0.9.0 row shows that a client which must
    /// update is still told the game is live, and 2.0.0-beta is the one row in review and on
    /// another AWS qualifier.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", true, false, false, "live")]
    [InlineData("0.9.0", true, true, false, "live")] // must update
    [InlineData("2.0.0-beta", true, false, true, "beta")]
    [InlineData("7.7.7", true, false, false, "live")] // unknown version: the default
    public async Task Config_object_per_version(string version, bool isLive, bool mustUpdate, bool inReview, string awsQualifier)
    {
        using var response = await _server.Http.GetAsync($"/corvana-publicdata/config{version}.json");
        var config = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.NotNull(response.Headers.ETag);
        Assert.Equal(isLive, config.GetProperty("isLive").GetBoolean());
        Assert.Equal(mustUpdate, config.GetProperty("mustUpdate").GetBoolean());
        Assert.Equal(inReview, config.GetProperty("isInReview").GetBoolean());
        Assert.Equal(awsQualifier, config.GetProperty("awsQualifier").GetString());
        // The HTTP qualifier is live in every row, also for the beta version whose AWS qualifier
        // is beta.
        Assert.Equal("live", config.GetProperty("httpQualifier").GetString());
        // Only the presence of the property is checked, and its value is left open.
        Assert.True(config.TryGetProperty("showNotificationsDebugger", out _));
    }

    [Fact]
    public async Task Operator_can_take_the_game_offline_by_editing_the_config()
    {
        var path = Path.Combine(_server.DataFolder, "config.json");
        // The file holds nothing but a default entry, so version 1.0.0 has no entry of its own and
        // takes isLive from the default.
        await File.WriteAllTextAsync(path, "{\"default\":{\"isLive\":false}}");
        File.SetLastWriteTimeUtc(path, DateTime.UnixEpoch.AddYears(61));

        // The bucket name differs from the one used above, as the config is served under any
        // well-formed name and not just one.
        var config = JsonDocument.Parse(await _server.Http.GetStringAsync("/b-1/config1.0.0.json")).RootElement;
        Assert.False(config.GetProperty("isLive").GetBoolean());
    }

    /// <summary>
    /// In the first row the bucket name is well formed but the object is not a config file, which
    /// gives 403. In the second the name has capitals and an underscore, which gives 400 although
    /// the object name is fine.
    /// </summary>
    [Theory]
    [InlineData("/corvana-publicdata/settings.json", 403, "AccessDenied")]
    [InlineData("/Bad_Bucket/config1.0.0.json", 400, "InvalidBucketName")]
    public async Task Config_errors_are_xml(string path, int status, string code)
    {
        using var response = await _server.Http.GetAsync(path);
        var xml = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/xml", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains($"<Error><Code>{code}</Code>", xml);
    }

    /// <summary>
    /// The rows are a picture that does not exist, a path that climbs out of the folder and a file
    /// that is no picture. The slashes are written as %2F because the client would otherwise
    /// resolve the dots itself and never send them.
    /// </summary>
    [Theory]
    [InlineData("/media/messages/missing.png")]
    [InlineData("/media/..%2F..%2Fcorvana.db")]
    [InlineData("/media/identity.key")]
    public async Task Media_serves_only_pictures_inside_its_folder(string path)
    {
        using var response = await _server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Media_serves_a_picture()
    {
        Directory.CreateDirectory(Path.Combine(_server.DataFolder, "media", "messages"));
        // Four bytes are enough, since the test looks only at the content type and at the length
        // that comes back.
        await File.WriteAllBytesAsync(Path.Combine(_server.DataFolder, "media", "messages", "gift.png"), [0x89, 0x50, 0x4E, 0x47]);

        using var response = await _server.Http.GetAsync("/media/messages/gift.png");
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(4, (await response.Content.ReadAsByteArrayAsync()).Length);
    }
}

/// <summary>A data file the operator removed or broke is named in the error, in each route's own shape.</summary>
public sealed class MissingDataFileTests
{
    [Fact]
    public async Task Missing_or_damaged_files_are_reported_by_name()
    {
        // The broken messages.json does not stop the start. The fault shows only when the messages
        // function is called at the end of the test.
        await using var server = await TestServer.StartAsync(files: new Dictionary<string, string?>
        {
            ["messages.json"] = "{ not json",
        });
        // removed after start: at start the shipped default would be copied in again
        File.Delete(Path.Combine(server.DataFolder, "gamesettings.json"));
        using var settings = await server.Http.GetAsync("/live/GameSettings");
        Assert.Equal(503, (int)settings.StatusCode);
        Assert.Equal("gamesettings.json is missing from the data folder",
            JsonDocument.Parse(await settings.Content.ReadAsStringAsync()).RootElement.GetProperty("message").GetString());

        File.Delete(Path.Combine(server.DataFolder, "config.json"));
        using var config = await server.Http.GetAsync("/b-1/config1.0.0.json");
        Assert.Equal(503, (int)config.StatusCode);
        Assert.Contains("<Code>ServiceUnavailable</Code>", await config.Content.ReadAsStringAsync());

        var player = await server.NewPlayerAsync();
        var messages = await player.CallAsync("Framework-Messages-2");
        // An invoked function reports the fault through its function error and an errorMessage
        // field, where the two routes above answer with status 503.
        Assert.Equal("Unhandled", messages.FunctionError);
        Assert.StartsWith("messages.json is not valid JSON", messages.Json.GetProperty("errorMessage").GetString());
    }
}
