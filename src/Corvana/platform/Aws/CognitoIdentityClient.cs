/*
 * Obtains a guest identity and its temporary AWS credentials over HTTP. CognitoCredentialsProvider
 * calls GetIdAsync when it holds no stored id, then passes the id to
 * GetCredentialsForIdentityAsync. Both build a JSON body with Write, post it through SendAsync and
 * pick their fields from the parsed answer. Service, network and malformed-JSON errors come back
 * as failed AwsResults whose code the provider inspects. The client holds no identity or
 * credentials between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Corvana.Platform.Aws;

/// <summary>
/// The identity service's two public guest operations as JSON 1.1 calls: GetId and
/// GetCredentialsForIdentity. They are not signed.
/// </summary>
public sealed class CognitoIdentityClient(IHttpTransport http, Uri endpoint)
{
    public const string ContentType = "application/x-amz-json-1.1";
    /// <summary>
    /// Joined with the operation name to form the X-Amz-Target header, for example
    /// "AWSCognitoIdentityService.GetId". The operations share one address, so this header alone
    /// tells them apart.
    /// </summary>
    private const string TargetPrefix = "AWSCognitoIdentityService.";

    public Uri Endpoint { get; } = endpoint ?? throw new ArgumentNullException(nameof(endpoint));

    /// <summary>A new identity id in the pool (with logins, the identity those logins belong to).</summary>
    public async Task<AwsResult<string>> GetIdAsync(string identityPoolId, IReadOnlyDictionary<string, string>? logins = null,
        CancellationToken cancellationToken = default)
    {
        var body = Write(w =>
        {
            w.WriteString("IdentityPoolId", identityPoolId);
            WriteLogins(w, logins);
        });
        var answer = await SendAsync("GetId", body, cancellationToken).ConfigureAwait(false);
        if (!answer.Ok)
            return AwsResult<string>.Failure(answer.ErrorCode!, answer.Error!);
        try
        {
            var root = answer.Value!.RootElement;
            var id = root.TryGetProperty("IdentityId", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return string.IsNullOrEmpty(id)
                ? AwsResult<string>.Failure("InvalidResponse", "GetId answered without an IdentityId")
                : AwsResult<string>.Success(id);
        }
        finally
        {
            // SendAsync hands over ownership of the parsed document, so it is released here on
            // success and failure alike. The id is already a separate string by then.
            answer.Value!.Dispose();
        }
    }

    /// <summary>
    /// Exchanges an identity id for temporary credentials. A service error code is passed on
    /// unchanged, because the provider drops its stored identity on "NotAuthorizedException" or
    /// "ResourceNotFoundException".
    /// </summary>
    public async Task<AwsResult<AwsTemporaryCredentials>> GetCredentialsForIdentityAsync(string identityId,
        IReadOnlyDictionary<string, string>? logins = null, CancellationToken cancellationToken = default)
    {
        var body = Write(w =>
        {
            w.WriteString("IdentityId", identityId);
            WriteLogins(w, logins);
        });
        var answer = await SendAsync("GetCredentialsForIdentity", body, cancellationToken).ConfigureAwait(false);
        if (!answer.Ok)
            return AwsResult<AwsTemporaryCredentials>.Failure(answer.ErrorCode!, answer.Error!);
        using var document = answer.Value!;
        return ReadCredentials(document.RootElement);
    }

    /// <summary>
    /// Takes all four fields or fails: a missing or wrongly typed one gives "InvalidResponse",
    /// never partly filled credentials.
    /// </summary>
    internal static AwsResult<AwsTemporaryCredentials> ReadCredentials(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Credentials", out var c) || c.ValueKind != JsonValueKind.Object)
            return AwsResult<AwsTemporaryCredentials>.Failure("InvalidResponse", "GetCredentialsForIdentity answered without Credentials");
        var key = Text(c, "AccessKeyId");
        var secret = Text(c, "SecretKey");
        var token = Text(c, "SessionToken");
        // epoch seconds, written by the service in exponent form: read as a double
        double? expiration = c.TryGetProperty("Expiration", out var e) && e.ValueKind == JsonValueKind.Number ? e.GetDouble() : null;
        if (key is null || secret is null || token is null || expiration is null || double.IsNaN(expiration.Value))
            return AwsResult<AwsTemporaryCredentials>.Failure("InvalidResponse", "The credentials in the answer are incomplete");
        // Seconds become milliseconds, so 1.5E9 gives 1500000000000. The clamp keeps the value in
        // the range FromUnixTimeMilliseconds accepts, as it throws outside it; a negative expiry
        // becomes the epoch, which the provider treats as expired.
        var expires = DateTimeOffset.FromUnixTimeMilliseconds((long)Math.Clamp(expiration.Value * 1000.0, 0, 253402300799000));
        return AwsResult<AwsTemporaryCredentials>.Success(new AwsTemporaryCredentials(key, secret, token, expires));
    }

    private async Task<AwsResult<JsonDocument>> SendAsync(string operation, byte[] body, CancellationToken cancellationToken)
    {
        var request = HttpTransportRequest.Post(Endpoint, body, ContentType) with
        {
            Headers = [new("X-Amz-Target", TargetPrefix + operation)],
        };
        var response = await http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // The empty code marks a network failure. It matches no unknown-identity code, so an
        // outage does not cost the player the stored identity.
        if (!response.Completed)
            return AwsResult<JsonDocument>.Failure("", "Identity service unreachable: " + response.NetworkError);
        // Redirects count as errors too. Without an error type in the answer the code is built
        // from the status, such as "HTTP503".
        if (response.Status >= 300)
        {
            var (code, message) = AwsErrors.Read(response);
            return AwsResult<JsonDocument>.Failure(code, code + ": " + message);
        }
        try
        {
            // The caller must dispose the returned document.
            return AwsResult<JsonDocument>.Success(JsonDocument.Parse(response.Body));
        }
        catch (JsonException)
        {
            return AwsResult<JsonDocument>.Failure("InvalidResponse", operation + " answered with something other than JSON: " +
                HttpErrorText.ForStatus(response.Status, response.BodyText));
        }
    }

    private static byte[] Write(Action<Utf8JsonWriter> fill)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            fill(writer);
            writer.WriteEndObject();
        }
        // The writer's using block has to end first: disposing it flushes its buffered bytes into
        // the stream.
        return stream.ToArray();
    }

    private static void WriteLogins(Utf8JsonWriter writer, IReadOnlyDictionary<string, string>? logins)
    {
        // Without logins the property is left out entirely instead of being sent as an empty
        // object.
        if (logins is null || logins.Count == 0)
            return;
        writer.WriteStartObject("Logins");
        foreach (var (provider, token) in logins)
            writer.WriteString(provider, token);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Null stands for both a missing property and a non-string value; an empty string is returned
    /// as it is.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The service address of a region from a template holding "{0}".</summary>
    public static Uri EndpointFor(string template, string region) =>
        new(string.Format(CultureInfo.InvariantCulture, template, region));
}
