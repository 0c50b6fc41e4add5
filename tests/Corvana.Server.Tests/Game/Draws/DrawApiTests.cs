/*
 * Follows a prize draw from outside: over plain HTTP and through the verify-draw command, which
 * runs in-process with its output captured. A test starts a server with a draw due 30 minutes
 * ahead, lets players earn tickets by answering quiz questions, then moves the clock and runs the
 * scheduler itself. The published round is then read back and checked. The server's clock is
 * manual, so earning must come before the jump to the draw time for the tickets to count in the
 * first round.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Cli;
using Corvana.Server.Game;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Quiz;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>The public draw API over loopback, and verify-draw run against it as an outsider would.</summary>
public class DrawApiTests
{
    /// <summary>
    /// Leaves 30 minutes of clock time for earning. StartAsync writes its hour and minute into the
    /// settings, so the schedule and the tests share this one value.
    /// </summary>
    private static readonly DateTimeOffset s_drawTime = ManualTimeProvider.DefaultStart.AddMinutes(30);

    /// <summary>
    /// The extra text is spliced into the settings JSON, hence its leading comma; the doubled
    /// braces are literal ones inside an interpolated string.
    /// </summary>
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(
        files: new Dictionary<string, string?>
        {
            ["questions.json"] = GameFixtures.QuestionsJson(40),
            ["gamesettings.json"] = GameFixtures.SettingsJson(extra: $",\"drawSchedule\":{{\"timeOfDayUtc\":\"{s_drawTime:HH:mm}\"}}"),
        },
        settings: new Dictionary<string, string?> { ["Game:MinimumCategories"] = "1" },
        configureServices: s => s.AddGameFunctions());

    /// <summary>
    /// Opens a quiz for the prize and answers correctly as many times as tickets are wanted, one
    /// ticket per right answer. The answer is peeked from the server's QuizService inside the loop
    /// because the current question changes after each reply.
    /// </summary>
    private static async Task EarnAsync(TestServer server, SignedLambdaClient player, string prize, int tickets)
    {
        (await player.CallAsync("Brisko_QuestionStarted", new { prize, startNewQuiz = true })).EnsureOk();
        for (var i = 0; i < tickets; i++)
        {
            // Each answer costs 2 seconds of clock time, so the 4 tickets of the longest test use
            // 8 seconds of the 30 minutes before the draw.
            server.Clock.Advance(TimeSpan.FromSeconds(2));
            (await player.CallAsync("Brisko_QuestionAnswered", new { prize, answer = server.Get<QuizService>().PeekCorrectAnswer(player.Uid) })).EnsureOk();
        }
    }

    /// <summary>
    /// Insists on 200 and a JSON content type before parsing, so it suits successful requests;
    /// tests of error replies call server.Http directly.
    /// </summary>
    private static async Task<JsonNode> GetAsync(TestServer server, string path)
    {
        var response = await server.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Runs the command without a process of its own and returns its exit code with both streams.
    /// The tests rely on three codes: 0 for a verified round, 1 for a round that does not match, 2
    /// when no check could be made.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> VerifyAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await VerifyDrawCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task AnyoneCanFollowARoundFromItsCommitmentToItsVerifiedWinner()
    {
        await using var server = await StartAsync();
        var ann = await server.NewPlayerAsync();
        var bob = await server.NewPlayerAsync();
        await EarnAsync(server, ann, "watch", 3);
        await EarnAsync(server, bob, "watch", 1);

        var overview = await GetAsync(server, "/live/draws");
        var watch = overview["prizes"]!.AsArray().Single(p => (string)p!["prizeId"]! == "watch")!;
        // Ann's 3 tickets and Bob's 1 make the total of 4 in the first round.
        Assert.Equal(("Smart watch", "watch-1", "open", 4L), ((string)watch["prizeName"]!, (string)watch["open"]!["roundId"]!, (string)watch["open"]!["state"]!, (long)watch["open"]!["totalTickets"]!));
        Assert.Null(watch["last"]);
        // Kept from before the draw and compared afterwards: the seed proves something because the
        // server was bound to it while tickets were still being earned.
        var commitment = (string)watch["open"]!["commitment"]!;

        var annId = (string)JsonNode.Parse((await ann.CallAsync("Brisko_getState", new { })).EnsureOk().Body)!["drawId"]!;
        Assert.Equal(3L, (long)(await GetAsync(server, $"/live/draws?drawId={annId}"))["prizes"]!.AsArray().Single(p => (string)p!["prizeId"]! == "watch")!["open"]!["tickets"]!);
        var open = await GetAsync(server, $"/live/draws/watch-1?drawId={annId}");
        Assert.Equal(3L, (long)open["tickets"]!);
        // Sorted before comparing, since the test cannot foresee which player's draw id is listed
        // first.
        Assert.Equal(new long[] { 1, 3 }, open["entries"]!.AsArray().Select(e => (long)e!["tickets"]!).Order());
        // The public round identifies players by draw id; the player's real UID must not appear
        // anywhere in it.
        Assert.DoesNotContain(ann.Uid, open.ToJsonString());
        Assert.Null(open["seed"]);
        // An open round has no seed to check, so the command reports a mismatch (1) and not a
        // failure to run (2).
        var (openCode, openOutput, _) = await VerifyAsync("--server", server.BaseAddress.ToString(), "--round", "watch-1");
        Assert.Equal(1, openCode);
        Assert.Contains("Does not match: The round has not been drawn yet", openOutput);

        server.Clock.SetUtcNow(s_drawTime);
        // Run explicitly, so the result does not depend on when a background timer would notice
        // the new time.
        await server.Get<DrawScheduler>().RunDueDrawsAsync(s_drawTime);

        var drawn = await GetAsync(server, "/live/draws/watch-1");
        Assert.Equal(("drawn", commitment), ((string)drawn["state"]!, (string)drawn["commitment"]!));
        Assert.Matches("^[0-9a-f]{64}$", (string)drawn["seed"]!);
        Assert.NotNull(drawn["winner"]);
        // The id is sent in upper case this time and must still find Ann. Her 3 tickets have moved
        // to "last" (watch-1), while "open" is already watch-2 with 0.
        var annAfter = (await GetAsync(server, $"/live/draws?drawId={annId.ToUpperInvariant()}"))["prizes"]!.AsArray().Single(p => (string)p!["prizeId"]! == "watch")!;
        Assert.Equal(("watch-1", 3L, "watch-2", 0L), ((string)annAfter["last"]!["roundId"]!, (long)annAfter["last"]!["tickets"]!, (string)annAfter["open"]!["roundId"]!, (long)annAfter["open"]!["tickets"]!));

        // The trailing slash is removed here but kept in the earlier call, so both spellings of
        // the address have to work.
        var (code, output, error) = await VerifyAsync("--server", server.BaseAddress.ToString().TrimEnd('/'), "--round", "watch-1");
        Assert.True(code == 0, output + error);
        Assert.Contains($"Commitment  {commitment}", output);
        Assert.EndsWith("Verified" + Environment.NewLine, output);
    }

    /// <summary>
    /// Unknown rounds and prizes give 404, a malformed draw id gives 400. The escaped id decodes to
    /// 00' OR 1=1 and is turned down by the same format rule as p1. Each error body is JSON with a
    /// "message".
    /// </summary>
    [Theory]
    [InlineData("/live/draws/watch-7", 404, "No such round")]
    [InlineData("/live/draws/nothing-1", 404, "No such round")]
    [InlineData("/live/draws/watch-1?drawId=p1", 400, "A draw id is 32 hexadecimal characters")]
    [InlineData("/live/draws?drawId=00%27%20OR%201=1", 400, "A draw id is 32 hexadecimal characters")]
    [InlineData("/bad%20stage/draws", 404, "Not Found")]
    public async Task BadRoundRequestsGetAClearError(string path, int status, string message)
    {
        await using var server = await StartAsync();
        var response = await server.Http.GetAsync(path);
        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(message, (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["message"]!);
    }

    [Fact]
    public async Task VerifyDrawSaysWhatATamperingServerChanged()
    {
        await using var server = await StartAsync();
        var ann = await server.NewPlayerAsync();
        await EarnAsync(server, ann, "watch", 2);
        server.Clock.SetUtcNow(s_drawTime);
        await server.Get<DrawScheduler>().RunDueDrawsAsync(s_drawTime);
        var honest = await server.Http.GetStringAsync("/live/draws/watch-1");
        var forged = JsonNode.Parse(honest)!;
        // Ann earned 2 tickets, so the entries still add up to 2 while the round now claims 5.
        // Nothing else in the honest reply is altered.
        forged["totalTickets"] = 5;

        using var output = new StringWriter();
        using var error = new StringWriter();
        // The Fixed handler answers in place of the network, so the address merely has to parse as
        // http; nothing needs to listen there.
        var code = await VerifyDrawCommand.RunAsync(["--server", "http://127.0.0.1:9", "--round", "watch-1"], output, error, new Fixed(forged.ToJsonString()));

        Assert.Equal(1, code);
        Assert.Contains("Does not match: The ticket counts add up to 2, but the round says 5 tickets.", output.ToString());
    }

    /// <summary>
    /// Covers no arguments at all, a scheme other than http or https, and an option without its
    /// value. Each must end with exit code 2 and an explanation on the error stream.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "usage: verify-draw")]
    [InlineData(new[] { "--server", "ftp://example.org", "--round", "watch-1" }, "is not an http or https address")]
    [InlineData(new[] { "--round" }, "Unknown or incomplete option '--round'")]
    public async Task VerifyDrawExplainsBadArguments(string[] args, string message)
    {
        var (code, _, error) = await VerifyAsync(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task VerifyDrawReportsAServerThatCannotBeReached()
    {
        await using var server = await StartAsync();
        // The server is running here; it is the round that does not exist. A 404 leaves nothing to
        // compare, so the exit code is 2, not the 1 used for a mismatch.
        var (code, _, error) = await VerifyAsync("--server", server.BaseAddress.ToString(), "--round", "watch-9");
        Assert.Equal(2, code);
        Assert.Contains("answered 404", error);
    }

    /// <summary>
    /// Replies 200 with the same body to every request, whatever its address, which lets a test
    /// hand verify-draw a reply the server never sent.
    /// </summary>
    private sealed class Fixed(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}
