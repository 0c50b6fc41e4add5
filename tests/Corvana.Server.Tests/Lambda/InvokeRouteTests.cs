/*
 * Sends signed invocations to a running server and checks how the route answers: signature and
 * clock checks, the tie between an identity and a player, qualifiers, function errors, size limits
 * and throttling. Each test case gets a new server and one player with credentials from
 * InitializeAsync. Call builds a valid request for that player, and a test changes one aspect of
 * it using "with" before SendAsync sends it. Results are judged by status, error type and message,
 * since a failing function still answers 200 while a refused request does not.
 */
using System.Text;
using System.Text.Json;
using Corvana.Server.Lambda;
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Corvana.Server.Tests.Lambda;

/// <summary>The invoke route: signature checks, trust in the caller, qualifiers and the error shapes.</summary>
public sealed class InvokeRouteTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private SignedLambdaClient _player = null!;

    public async Task InitializeAsync()
    {
        // The extra function is registered under its own name, so the route can reach a function
        // that fails on purpose.
        _server = await TestServer.StartAsync(configureServices: s => s.AddSingleton<ILambdaFunction, ThrowingFunction>());
        _player = await _server.NewPlayerAsync();
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The body carries the player's own envelope, so an unchanged call is valid and a refusal can
    /// be put down to the one thing a test altered.
    /// </summary>
    private InvokeOptions Call(string function = "Framework-InitCheck", object? fields = null) =>
        new(function, Encoding.UTF8.GetBytes(_player.Envelope(fields).ToJsonString()));

    /// <summary>
    /// The columns are variant, status, error type and a piece of the message. A null error type
    /// means that none may be reported, and a null message is not checked. The 4 and 6 minute rows
    /// lie on either side of the 5 minute window.
    /// </summary>
    public static TheoryData<string, int, string?, string?> Tampering() => new()
    {
        { "good", 200, null, null },
        { "wrong secret", 403, "InvalidSignatureException", "does not match" },
        { "tampered body", 403, "InvalidSignatureException", "does not match" },
        { "other region", 403, "InvalidSignatureException", "region" },
        { "forged token", 403, "UnrecognizedClientException", "The security token included in the request is invalid" },
        { "signed 6 min ago", 403, "InvalidSignatureException", "Signature expired: " },
        { "signed 6 min ahead", 403, "InvalidSignatureException", "Signature not yet current: " },
        { "signed 4 min ago", 200, null, null },
        { "signed header not sent", 403, "InvalidSignatureException", "Signed header 'x-amz-meta-note' is not in the request." },
        // a value is signed trimmed, with inner runs of spaces as one
        { "signed header with spaces", 200, null, null },
        { "signed header named twice", 403, "InvalidSignatureException", "A signed header is named twice." },
        { "signed header changed", 403, "InvalidSignatureException", "does not match" },
        { "signed header with spaces changed", 403, "InvalidSignatureException", "does not match" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task Signature_is_verified(string variant, int status, string? errorType, string? message)
    {
        var call = Call();
        var now = _server.Clock.GetUtcNow();
        // The altered secret and token are built so that they must differ from the real ones: a
        // leading 'x' becomes 'y', and a token ending in "AAAA" gets "BBBB". ExtraHeader carries
        // two values for one header; they are equal where the signature should hold and differ
        // where it should fail. "good" has no arm and goes out unchanged.
        call = variant switch
        {
            "wrong secret" => call with { SecretKey = (_player.SecretKey[0] == 'x' ? "y" : "x") + _player.SecretKey[1..] },
            "tampered body" => call with { BodyOnWire = Encoding.UTF8.GetBytes(_player.Envelope(new { extra = 1 }).ToJsonString()) },
            "other region" => call with { Region = "us-east-1" },
            "forged token" => call with { SessionToken = _player.SessionToken[..^4] + (_player.SessionToken.EndsWith("AAAA") ? "BBBB" : "AAAA") },
            "signed 6 min ago" => call with { SignedAt = now.AddMinutes(-6) },
            "signed 6 min ahead" => call with { SignedAt = now.AddMinutes(6) },
            "signed 4 min ago" => call with { SignedAt = now.AddMinutes(-4) },
            "signed header not sent" => call with { UnsentSignedHeader = "x-amz-meta-note" },
            "signed header with spaces" => call with { ExtraHeader = ("X-Amz-Meta-Note", " a   b  c", " a   b  c") },
            "signed header named twice" => call with { EditAuthorization = a => a.Replace("SignedHeaders=host;", "SignedHeaders=host;host;", StringComparison.Ordinal) },
            "signed header changed" => call with { ExtraHeader = ("X-Amz-Meta-Note", "a b", "a c") },
            "signed header with spaces changed" => call with { ExtraHeader = ("X-Amz-Meta-Note", "a  b", "a  c") },
            _ => call,
        };

        var result = await _player.SendAsync(call);

        Assert.Equal(status, result.Status);
        Assert.Equal(errorType, result.ErrorType);
        if (message is not null)
            Assert.Contains(message, result.Json.GetProperty("Message").GetString());
    }

    [Fact]
    public async Task Skew_message_names_both_times_and_the_window()
    {
        var now = _server.Clock.GetUtcNow();
        var result = await _player.SendAsync(Call() with { SignedAt = now.AddMinutes(-10) });

        // The server's clock stands at 12:00:00. Signing ten minutes back gives 11:50:00, and the
        // oldest time accepted is 12:00 less 5 minutes, 11:55:00. All three times appear in the
        // message.
        Assert.Equal("Signature expired: 20260314T115000Z is now earlier than 20260314T115500Z (20260314T120000Z - 5 min.)",
            result.Json.GetProperty("Message").GetString());
    }

    [Fact]
    public async Task Expired_credentials_are_refused_even_when_freshly_signed()
    {
        // One minute past the one-hour life of the credentials.
        _server.Clock.Advance(TimeSpan.FromMinutes(61));
        var result = await _player.SendAsync(Call());

        Assert.Equal(403, result.Status);
        // The type tells the two refusals apart: an old signing time would give
        // InvalidSignatureException instead.
        Assert.Equal("ExpiredTokenException", result.ErrorType);
    }

    [Fact]
    public async Task Unsigned_call_is_refused()
    {
        // Goes through the plain HTTP client, which adds no signature, so the error type is read
        // from the response header directly.
        using var response = await _server.Http.PostAsync("/2015-03-31/functions/Framework-InitCheck/invocations", new StringContent("{}"));
        Assert.Equal(403, (int)response.StatusCode);
        Assert.Equal("MissingAuthenticationTokenException", response.Headers.GetValues("x-amzn-ErrorType").Single());
    }

    [Fact]
    public async Task Identity_speaks_for_the_first_uid_only()
    {
        (await _player.SendAsync(Call())).EnsureOk();

        // The credentials are the same as in the call above and only the uid in the envelope
        // differs. That first call has to come before this one, because it is what ties the
        // identity to its player.
        var otherUid = await _player.SendAsync(new InvokeOptions("Framework-InitCheck",
            Encoding.UTF8.GetBytes(SignedLambdaClient.EnvelopeFor("someone-else").ToJsonString())));
        Assert.Equal(403, otherUid.Status);
        Assert.Equal("AccessDeniedException", otherUid.ErrorType);

        // a fresh identity cannot take over a player that already has one
        var intruder = await _server.NewPlayerAsync(_player.Uid);
        var takeover = await intruder.CallAsync("Framework-GetDBIDForUser");
        Assert.Equal(403, takeover.Status);
        Assert.Equal("AccessDeniedException", takeover.ErrorType);

        // a call without an envelope still counts as the bound player
        (await _player.SendAsync(new InvokeOptions("Framework-GetLifetimeStats", "{}"u8.ToArray()))).EnsureOk();
    }

    [Fact]
    public async Task Racing_first_calls_bind_one_player_only()
    {
        var fresh = await _server.NewPlayerAsync();
        // Eight calls of one unbound identity alternate between racer-0 and racer-1, four each.
        // Whichever uid is bound first, its four calls must pass and the other four must be
        // refused.
        var calls = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => fresh.SendAsync(new InvokeOptions("Framework-InitCheck",
            Encoding.UTF8.GetBytes(SignedLambdaClient.EnvelopeFor("racer-" + (i % 2)).ToJsonString())))));

        // The four successes must also agree on one DBID, which shows that the race did not create
        // the player twice.
        var winners = calls.Where(c => c.Status == 200).Select(c => c.Json.GetProperty("DBID").GetString()).Distinct().ToList();
        Assert.Single(winners);
        Assert.Equal(4, calls.Count(c => c.Status == 200));
        Assert.All(calls.Where(c => c.Status != 200), c => Assert.Equal("AccessDeniedException", c.ErrorType));
    }

    /// <summary>
    /// No qualifier means $LATEST. The alias "live" is resolved first, so the reply reports version
    /// 1 and not the alias.
    /// </summary>
    [Theory]
    [InlineData(null, "$LATEST")]
    [InlineData("$LATEST", "$LATEST")]
    [InlineData("1", "1")]
    [InlineData("live", "1")]
    [InlineData("beta", "1")] // handed out by a version's config
    public async Task Known_qualifiers_run_and_report_the_version(string? qualifier, string version)
    {
        var result = await _player.SendAsync(Call() with { Qualifier = qualifier });

        result.EnsureOk();
        Assert.Equal(version, result.ExecutedVersion);
    }

    /// <summary>
    /// The message gives the full ARN even though the call used a bare name, and the qualifier is
    /// added to it only when one was sent.
    /// </summary>
    [Theory]
    [InlineData("Framework-Nothing", null, "arn:aws:lambda:eu-west-2:000000000000:function:Framework-Nothing")]
    [InlineData("Framework-InitCheck", "nosuchalias", "arn:aws:lambda:eu-west-2:000000000000:function:Framework-InitCheck:nosuchalias")]
    public async Task Unknown_function_or_qualifier_is_not_found(string function, string? qualifier, string arn)
    {
        var result = await _player.SendAsync(Call(function) with { Qualifier = qualifier });

        Assert.Equal(404, result.Status);
        Assert.Equal("ResourceNotFoundException", result.ErrorType);
        Assert.Equal("Function not found: " + arn, result.Json.GetProperty("Message").GetString());
        Assert.Equal("User", result.Json.GetProperty("Type").GetString());
    }

    /// <summary>
    /// The account id here is not the all-zero one that the server writes in its own ARNs, so the
    /// account part must not decide whether a function is found.
    /// </summary>
    [Theory]
    [InlineData("arn:aws:lambda:eu-west-2:123456789012:function:Framework-InitCheck")]
    [InlineData("123456789012:function:Framework-InitCheck:live")]
    [InlineData("Framework-InitCheck:live")]
    public async Task Function_may_be_named_by_arn_or_with_its_alias(string name)
    {
        var result = await _player.SendAsync(Call(name));
        result.EnsureOk();
    }

    [Fact]
    public async Task Function_errors_and_failures_are_unhandled_function_errors()
    {
        // A refusal by the function itself keeps its message for the caller. An exception, tested
        // next, gives the same "Unhandled" marker, but its text must stay out of the body and only
        // the function's name is told.
        var refused = await _player.SendAsync(Call("Framework-Messages-2", new { op = "bogus" }));
        Assert.Equal(200, refused.Status);
        Assert.Equal("Unhandled", refused.FunctionError);
        Assert.Equal("Unknown op 'bogus'", refused.Json.GetProperty("errorMessage").GetString());

        var thrown = await _player.SendAsync(Call(ThrowingFunction.FunctionName));
        Assert.Equal(200, thrown.Status);
        Assert.Equal("Unhandled", thrown.FunctionError);
        Assert.DoesNotContain("secret-detail", thrown.Body);
        Assert.StartsWith("Internal error in " + ThrowingFunction.FunctionName, thrown.Json.GetProperty("errorMessage").GetString());
    }

    [Theory]
    [InlineData("{\"UID\": ", 400, "InvalidRequestContentException")]
    [InlineData("big", 413, "RequestTooLargeException")]
    [InlineData("big chunked", 413, "RequestTooLargeException")]
    public async Task Malformed_or_oversized_bodies_get_service_errors(string body, int status, string type)
    {
        // "big" and "big chunked" are swapped for valid JSON with 307,200 characters of padding,
        // so size is the only thing wrong with it. A chunked body does not announce its length, so
        // the limit must also hold while it is being read.
        var bytes = body.StartsWith("big", StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes("{\"pad\":\"" + new string('x', 300 * 1024) + "\"}") : Encoding.UTF8.GetBytes(body);
        var result = await _player.SendAsync(new InvokeOptions("Framework-InitCheck", bytes) { Chunked = body.EndsWith("chunked", StringComparison.Ordinal) });

        Assert.Equal(status, result.Status);
        Assert.Equal(type, result.ErrorType);
    }

    /// <summary>
    /// DryRun answers 204 and Event 202, unlike the 200 of an ordinary call; an unknown type is
    /// refused with 400.
    /// </summary>
    [Theory]
    [InlineData("DryRun", 204)]
    [InlineData("Event", 202)]
    [InlineData("Sometimes", 400)]
    public async Task Invocation_types(string type, int status)
    {
        var result = await _player.SendAsync(Call() with { InvocationType = type });
        Assert.Equal(status, result.Status);
    }

    [Fact]
    public async Task Each_identity_is_throttled_on_its_own()
    {
        // A server of its own, so that the tiny limits do not touch the player made in
        // InitializeAsync.
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?>
        {
            ["RateLimitBurst"] = "3",
            ["RateLimitPerSecond"] = "1",
        });
        var busy = await server.NewPlayerAsync();
        var calm = await server.NewPlayerAsync();
        // Three calls use up the burst of 3. The test moves the clock only through Advance, so
        // nothing is refilled and the fourth call gets 429. At one call per second the wait is 1
        // second, and advancing by just that lets one more through.
        for (var i = 0; i < 3; i++)
            (await busy.CallAsync("GameSettings")).EnsureOk();

        var throttled = await busy.CallAsync("GameSettings");
        Assert.Equal(429, throttled.Status);
        Assert.Equal("TooManyRequestsException", throttled.ErrorType);
        Assert.Equal(TimeSpan.FromSeconds(1), throttled.RetryAfter);
        (await calm.CallAsync("GameSettings")).EnsureOk();

        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await busy.CallAsync("GameSettings")).EnsureOk();
    }

    private sealed class ThrowingFunction : ILambdaFunction
    {
        public const string FunctionName = "Test-Throws";

        public string Name => FunctionName;

        /// <summary>
        /// Throws straight from the call, before any ValueTask is returned. The text is what the
        /// test searches for in the reply.
        /// </summary>
        public ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct) =>
            throw new InvalidOperationException("secret-detail");
    }
}
