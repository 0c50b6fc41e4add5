using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Platform.Aws;
using Corvana.Server.Hosting;

namespace Corvana.Server.Tests.Support;

/// <summary>
/// A player as the game client is one: a guest identity from the identity routes, its temporary
/// credentials, and SigV4-signed invocations carrying the request envelope for <see cref="Uid"/>.
/// </summary>
public sealed class SignedLambdaClient
{
    public const string Region = "eu-west-2";

    private readonly IBackend _server;

    private SignedLambdaClient(IBackend server, string uid, string identityId, string accessKeyId, string secretKey, string sessionToken,
        DateTimeOffset expiration)
    {
        _server = server;
        Uid = uid;
        IdentityId = identityId;
        AccessKeyId = accessKeyId;
        SecretKey = secretKey;
        SessionToken = sessionToken;
        Expiration = expiration;
    }

    public string Uid { get; }
    public string IdentityId { get; }
    public string AccessKeyId { get; }
    public string SecretKey { get; }
    public string SessionToken { get; }
    public DateTimeOffset Expiration { get; }

    /// <summary>The same player and credentials talking to another server (after a restart on the same data, or another instance).</summary>
    public SignedLambdaClient With(IBackend server) =>
        new(server, Uid, IdentityId, AccessKeyId, SecretKey, SessionToken, Expiration);

    /// <summary>A new guest identity from <paramref name="server"/>, its credentials from <paramref name="credentialsFrom"/>
    /// (the same server unless given); the client calls <paramref name="server"/>.</summary>
    public static async Task<SignedLambdaClient> CreateAsync(IBackend server, string? uid = null, IBackend? credentialsFrom = null)
    {
        uid ??= "device-" + Guid.NewGuid().ToString("N")[..12];
        var (status, body) = await IdentityCallAsync(server, "GetId", $"{{\"IdentityPoolId\":\"{ServerSettings.DefaultPoolId}\"}}");
        if (status != 200)
            throw new InvalidOperationException($"GetId failed: {status} {body}");
        var identityId = JsonDocument.Parse(body).RootElement.GetProperty("IdentityId").GetString()!;

        (status, body) = await IdentityCallAsync(credentialsFrom ?? server, "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{identityId}\"}}");
        if (status != 200)
            throw new InvalidOperationException($"GetCredentialsForIdentity failed: {status} {body}");
        var credentials = JsonDocument.Parse(body).RootElement.GetProperty("Credentials");
        return new SignedLambdaClient(server, uid, identityId,
            credentials.GetProperty("AccessKeyId").GetString()!,
            credentials.GetProperty("SecretKey").GetString()!,
            credentials.GetProperty("SessionToken").GetString()!,
            DateTimeOffset.FromUnixTimeSeconds((long)credentials.GetProperty("Expiration").GetDouble()));
    }

    /// <summary>POSTs one identity-service operation as the client SDK does.</summary>
    public static async Task<(int Status, string Body)> IdentityCallAsync(IBackend server, string operation, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/");
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        request.Content = new StringContent(json, Encoding.UTF8);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-amz-json-1.1");
        using var response = await server.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The request envelope for this player with <paramref name="fields"/> (an object or anonymous object) merged in.</summary>
    public JsonObject Envelope(object? fields = null) => EnvelopeFor(Uid, fields);

    /// <summary>The envelope the client sends for <paramref name="uid"/>, plus the record's own fields.</summary>
    public static JsonObject EnvelopeFor(string uid, object? fields = null)
    {
        var envelope = new JsonObject
        {
            ["gameName"] = "Corvana",
            ["UID"] = uid,
            ["FBid"] = uid,
            ["guest"] = true,
            ["loginType"] = "Guest",
            ["version"] = "1.0.0",
            ["geo"] = "GB",
            ["platform"] = "Android",
            ["IDFA"] = "",
        };
        if (fields is not null)
        {
            var extra = fields as JsonObject ?? JsonSerializer.SerializeToNode(fields)!.AsObject();
            foreach (var (name, value) in extra)
                envelope[name] = value?.DeepClone();
        }
        return envelope;
    }

    /// <summary>Invokes with this player's envelope plus <paramref name="fields"/>.</summary>
    public Task<InvokeResult> CallAsync(string function, object? fields = null, string? qualifier = null) =>
        SendAsync(new InvokeOptions(function, Encoding.UTF8.GetBytes(Envelope(fields).ToJsonString())) { Qualifier = qualifier });

    /// <summary>Invokes with <paramref name="payload"/> serialised as it is (no envelope added).</summary>
    public async Task<(int status, string body, string? functionError)> InvokeAsync(string function, object payload, string? qualifier = null)
    {
        var json = payload as string ?? (payload as JsonNode)?.ToJsonString() ?? JsonSerializer.Serialize(payload);
        var result = await SendAsync(new InvokeOptions(function, Encoding.UTF8.GetBytes(json)) { Qualifier = qualifier });
        return (result.Status, result.Body, result.FunctionError);
    }

    /// <summary>Signs and sends an invocation, with knobs to break the signature in chosen ways.</summary>
    public async Task<InvokeResult> SendAsync(InvokeOptions options)
    {
        var path = "/2015-03-31/functions/" + Uri.EscapeDataString(options.Function) + "/invocations";
        if (options.Qualifier is not null)
            path += "?Qualifier=" + Uri.EscapeDataString(options.Qualifier);
        var uri = new Uri(_server.BaseAddress, path);

        var headers = new List<KeyValuePair<string, string>> { new("X-Amz-Invocation-Type", options.InvocationType) };
        if (options.UnsentSignedHeader is not null)
            headers.Add(new(options.UnsentSignedHeader, ""));
        if (options.ExtraHeader is { } extra)
            headers.Add(new(extra.Name, extra.Signed));
        var credentials = new AwsCredentials(AccessKeyId, options.SecretKey ?? SecretKey, options.SessionToken ?? SessionToken);
        var signed = SigV4Signer.Sign("POST", uri, headers, options.Body, credentials, options.Region ?? Region, "lambda",
            options.SignedAt ?? _server.SigningClock.GetUtcNow());

        using var request = new HttpRequestMessage(HttpMethod.Post, uri);
        var wire = options.BodyOnWire ?? options.Body;
        // a stream of unknown length goes out chunked, without Content-Length
        request.Content = options.Chunked ? new StreamContent(new UnknownLengthStream(wire)) : new ByteArrayContent(wire);
        request.Headers.TryAddWithoutValidation("X-Amz-Invocation-Type", options.InvocationType);
        if (options.ExtraHeader is { } sent)
            request.Headers.TryAddWithoutValidation(sent.Name, sent.Sent);
        request.Headers.TryAddWithoutValidation("X-Amz-Date", signed.AmzDate);
        if (signed.SessionToken is not null)
            request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", signed.SessionToken);
        request.Headers.TryAddWithoutValidation("Authorization", options.EditAuthorization?.Invoke(signed.Authorization) ?? signed.Authorization);

        using var response = await _server.Http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return new InvokeResult((int)response.StatusCode, body,
            response.Headers.TryGetValues("X-Amz-Function-Error", out var fe) ? fe.First() : null,
            response.Headers.TryGetValues("x-amzn-ErrorType", out var et) ? et.First() : null,
            response.Headers.TryGetValues("X-Amz-Executed-Version", out var ev) ? ev.First() : null,
            response.Headers.RetryAfter?.Delta);
    }
}

/// <summary>One invocation; the optional members break or vary the signing.</summary>
public sealed record InvokeOptions(string Function, byte[] Body)
{
    public string? Qualifier { get; init; }
    public string InvocationType { get; init; } = "RequestResponse";
    public DateTimeOffset? SignedAt { get; init; }
    public string? SecretKey { get; init; }
    public string? SessionToken { get; init; }
    public string? Region { get; init; }

    /// <summary>Sends the body chunked, with no Content-Length.</summary>
    public bool Chunked { get; init; }

    /// <summary>A header named in SignedHeaders (with an empty value) but left out of the request.</summary>
    public string? UnsentSignedHeader { get; init; }

    /// <summary>Rewrites the Authorization header after signing.</summary>
    public Func<string, string>? EditAuthorization { get; init; }

    /// <summary>One more signed header, signed with one value and sent with another.</summary>
    public (string Name, string Signed, string Sent)? ExtraHeader { get; init; }

    /// <summary>Sent instead of <see cref="Body"/> after signing <see cref="Body"/>.</summary>
    public byte[]? BodyOnWire { get; init; }
}

public sealed record InvokeResult(int Status, string Body, string? FunctionError, string? ErrorType, string? ExecutedVersion, TimeSpan? RetryAfter)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;

    /// <summary>Fails the test with the body when the call was not a plain success.</summary>
    public InvokeResult EnsureOk()
    {
        Assert.True(Status == 200 && FunctionError is null, $"Expected success, got {Status} {FunctionError} {Body}");
        return this;
    }
}

internal sealed class UnknownLengthStream(byte[] data) : MemoryStream(data, writable: false)
{
    public override bool CanSeek => false;
}
