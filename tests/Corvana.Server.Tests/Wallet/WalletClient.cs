/*
 * Gives the wallet tests a player who can send requests, a readable result and ready-made
 * settings. Body builds the JSON, SendAsync signs and posts it, and WalletResult wraps the status,
 * body and error type; CallAsync joins the first two for the plain case. Tests that need a
 * repeated or damaged request call Body and SendAsync themselves. WalletTestData supplies the
 * server's files, and its wheel and credential lifetime are chosen to make outcomes predictable.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Platform.Aws;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Wallet;

/// <summary>A player calling POST /live/wallet as the game does: envelope plus the record's keys, signed for execute-api.</summary>
public sealed class WalletClient(IBackend server, SignedLambdaClient player)
{
    public SignedLambdaClient Player => player;

    public string Uid => player.Uid;

    public static async Task<WalletClient> CreateAsync(IBackend server, string? uid = null) =>
        new(server, await SignedLambdaClient.CreateAsync(server, uid));

    /// <summary>The request body: this player's envelope, <c>deviceInfo</c>, <c>requestType</c> and <paramref name="fields"/>.</summary>
    public byte[] Body(string requestType, object? fields = null, string? uid = null)
    {
        var body = SignedLambdaClient.EnvelopeFor(uid ?? Uid, fields);
        body["deviceInfo"] = "{\"deviceModel\":\"test\"}";
        // Written after the fields, so it replaces a field of the same name.
        body["requestType"] = requestType;
        return Encoding.UTF8.GetBytes(body.ToJsonString());
    }

    public Task<WalletResult> CallAsync(string requestType, object? fields = null) => SendAsync(Body(requestType, fields));

    /// <summary>Signs and sends; <paramref name="sign"/> false sends the request without any signature.</summary>
    public async Task<WalletResult> SendAsync(byte[] body, DateTimeOffset? signedAt = null, string service = "execute-api",
        string? secretKey = null, bool sign = true, string? idempotencyKey = null, bool signIdempotencyKey = true, byte[]? bodyOnWire = null)
    {
        var uri = new Uri(server.BaseAddress, "live/wallet");
        // The signature below covers body, while bodyOnWire, when given, is what gets sent; a
        // difference between them imitates a request altered on the way.
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(bodyOnWire ?? body) };
        request.Content.Headers.ContentType = new("application/json");
        // Collects the extra headers to sign; a header sent but not added here stays outside the
        // signature.
        var headers = new List<KeyValuePair<string, string>>();
        if (idempotencyKey is not null)
        {
            request.Headers.TryAddWithoutValidation("Idempotency-Key", idempotencyKey);
            // When false, the key still travels with the request but is not covered by the
            // signature.
            if (signIdempotencyKey)
                headers.Add(new("idempotency-key", idempotencyKey));
        }
        if (sign)
        {
            // A replaced secret keeps the player's real access key and session token, so only the
            // signature becomes wrong.
            var credentials = new AwsCredentials(player.AccessKeyId, secretKey ?? player.SecretKey, player.SessionToken);
            // The same body, headers, credentials and time give the same signature, so passing a
            // fixed signedAt twice produces an exact replay.
            var signed = SigV4Signer.Sign("POST", uri, headers, body, credentials, SignedLambdaClient.Region, service,
                signedAt ?? server.SigningClock.GetUtcNow());
            // Added without validation so that the signed values go out as they are, without .NET
            // parsing them first.
            request.Headers.TryAddWithoutValidation("X-Amz-Date", signed.AmzDate);
            request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", signed.SessionToken);
            request.Headers.TryAddWithoutValidation("Authorization", signed.Authorization);
        }
        using var response = await server.Http.SendAsync(request);
        return new WalletResult((int)response.StatusCode, await response.Content.ReadAsStringAsync(),
            response.Headers.TryGetValues("x-amzn-ErrorType", out var type) ? type.First() : null);
    }
}

public sealed record WalletResult(int Status, string Body, string? ErrorType)
{
    /// <summary>
    /// Parsed anew on each access; a body that is not a JSON object throws here.
    /// </summary>
    public JsonObject Json => JsonNode.Parse(Body)!.AsObject();

    /// <summary>
    /// Null below status 400, so the body of a success is not searched for a message.
    /// </summary>
    public string? Message => Status >= 400 ? (string?)Json["message"] : null;

    /// <summary>
    /// Throws when the reply has no currentWalletAmount, so a missing balance can't pass for zero.
    /// </summary>
    public long Balance => (long)Json["currentWalletAmount"]!;

    /// <summary>
    /// Returns the same result so calls can be chained, and puts the reply's body into the failure
    /// message.
    /// </summary>
    public WalletResult EnsureOk()
    {
        Assert.True(Status == 200, $"Expected 200, got {Status} {Body}");
        return this;
    }
}

/// <summary>Data files that make the wallet's rules easy to reach in a test.</summary>
public static class WalletTestData
{
    /// <summary>
    /// Small round numbers keep sums easy to follow: a win is 5 and can come once in 60 seconds,
    /// and a withdrawal starts at 10.
    /// </summary>
    public const string Wallet = """
        {
          "active": true, "withdrawMin": 10, "dailyWithdrawLimit": 300, "payoutDescription": "Test payout",
          "wins": { "amountPerWin": 5, "intervalSeconds": 60, "dailyCap": 100, "winRate": 0.5 },
          "jackpot": { "name": "jackpotWheel", "fixedAmount": 25 },
          "adRevenue": { "satsPerUsd": 1000, "shares": { "RV_Watched": 0.5, "Banner_Shown": 0.1 }, "maxRevenuePerReport": 0.5, "dailyCap": 200 },
          "jackpotNotifications": { "count": 5, "maxAgeHours": 24, "title": "Jackpot!", "body": "{0} won" }
        }
        """;

    /// <summary>
    /// The single wedge of 25 is the only prize, so the draw's outcome is certain and tests can
    /// count on it.
    /// </summary>
    public static readonly string GameSettings = TestData.GameSettings.TrimEnd().TrimEnd('}') +
        """
        , "jackpotWheelSettings": { "isActive": true, "cooldownSeconds": 3600, "order": ["coin"],
          "WheelOptions": [{ "id": "sats-25", "type": "num", "amount": 25, "spriteName": "coin", "weighting": 1 }] } }
        """;

    /// <summary>
    /// Builds a new dictionary per call, so a test may change its copy without affecting others.
    /// </summary>
    public static Dictionary<string, string?> Files(string? wallet = null) => new()
    {
        ["wallet.json"] = wallet ?? Wallet,
        ["gamesettings.json"] = GameSettings,
    };

    public static Task<TestServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, string? dataFolder = null,
        Action<Microsoft.Extensions.DependencyInjection.IServiceCollection>? configureServices = null) =>
        TestServer.StartAsync(files: Files(), settings: WithLongCredentials(settings), dataFolder: dataFolder, configureServices: configureServices);

    // the tests move the clock by days; credentials that outlive that keep one identity per player
    private static Dictionary<string, string?> WithLongCredentials(IReadOnlyDictionary<string, string?>? settings)
    {
        var all = new Dictionary<string, string?> { ["CredentialLifetimeSeconds"] = "864000" };
        // The caller's settings are applied over the default and win on the same key; null counts
        // as none.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
            all[key] = value;
        return all;
    }
}
