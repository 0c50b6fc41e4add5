/*
 * Answers guest identity calls on POST /, choosing the operation by a request header rather than
 * by path. HandleAsync runs the checks both operations share (known operation, body size, JSON
 * object, no logins) and then hands the parsed request to GetIdAsync or GetCredentialsAsync. A
 * client calls GetId first, because credentials are issued only for an identity that IdentityStore
 * already holds. Successful replies are written by WriteAsync and refusals by ErrorAsync, and each
 * handler returns right after sending one of them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvana.Server.Hosting;

namespace Corvana.Server.Identity;

/// <summary>
/// The identity service's two public operations for guests: GetId and GetCredentialsForIdentity,
/// as JSON 1.1 calls on POST / selected by X-Amz-Target.
/// </summary>
internal static partial class CognitoEndpoints
{
    private const string TargetPrefix = "AWSCognitoIdentityService.";
    private const string ContentType = "application/x-amz-json-1.1";

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/", HandleAsync);

    private static async Task HandleAsync(HttpContext context)
    {
        var settings = context.RequestServices.GetRequiredService<ServerSettings>();
        var store = context.RequestServices.GetRequiredService<IdentityStore>();
        var ct = context.RequestAborted;

        var target = context.Request.Headers["X-Amz-Target"].ToString();
        // The prefix is cut off by ordinal comparison, so AWSCognitoIdentityService.GetId becomes
        // GetId; a missing header reads as empty text and leaves operation null, which the next
        // check refuses.
        var operation = target.StartsWith(TargetPrefix, StringComparison.Ordinal) ? target[TargetPrefix.Length..] : null;
        if (operation is not ("GetId" or "GetCredentialsForIdentity"))
        {
            await ErrorAsync(context, 400, "UnknownOperationException", string.IsNullOrEmpty(target)
                ? "Missing X-Amz-Target header" : "Unknown operation").ConfigureAwait(false);
            return;
        }

        // The operation is checked before this read, so an unknown call is refused without its
        // body being buffered.
        var body = await RequestBody.ReadAsync(context.Request, settings.MaxIdentityBytes, ct).ConfigureAwait(false);
        if (body is null)
        {
            await ErrorAsync(context, 400, "InvalidParameterException", "Request is too large").ConfigureAwait(false);
            return;
        }

        JsonElement request;
        try
        {
            using var document = JsonDocument.Parse(body);
            // The clone outlives the document, which is disposed at the end of this block; without
            // it, later reads of request would throw.
            request = document.RootElement.Clone();
        }
        catch (JsonException)
        {
            await ErrorAsync(context, 400, "SerializationException", "The request body is not valid JSON").ConfigureAwait(false);
            return;
        }
        // TryGetProperty throws on anything but an object, so valid JSON such as [] or 5 has to
        // stop here before HasLogins and Text run.
        if (request.ValueKind != JsonValueKind.Object)
        {
            await ErrorAsync(context, 400, "SerializationException", "The request body must be a JSON object").ConfigureAwait(false);
            return;
        }

        if (HasLogins(request))
        {
            await ErrorAsync(context, 400, "NotAuthorizedException", "Logins are not supported by this identity pool: use guest access")
                .ConfigureAwait(false);
            return;
        }

        // Only two names passed the check above, so the else branch is GetCredentialsForIdentity.
        if (operation == "GetId")
            await GetIdAsync(context, request, settings, store, ct).ConfigureAwait(false);
        else
            await GetCredentialsAsync(context, request, store, ct).ConfigureAwait(false);
    }

    private static async Task GetIdAsync(HttpContext context, JsonElement request, ServerSettings settings, IdentityStore store, CancellationToken ct)
    {
        var poolId = Text(request, "IdentityPoolId");
        // The shape is tested before the configured list, so malformed text gets a validation
        // error and only a well-formed but unlisted pool is reported as not found.
        if (poolId is null || poolId.Length > 55 || !PoolIdPattern().IsMatch(poolId))
        {
            await ErrorAsync(context, 400, "InvalidParameterException", "1 validation error detected: Value at 'identityPoolId' failed to satisfy constraint")
                .ConfigureAwait(false);
            return;
        }
        if (!settings.IdentityPools.Contains(poolId, StringComparer.Ordinal))
        {
            await ErrorAsync(context, 400, "ResourceNotFoundException", $"IdentityPool '{poolId}' not found.").ConfigureAwait(false);
            return;
        }

        var identityId = await store.CreateIdentityAsync(poolId, ct).ConfigureAwait(false);
        // Leaves the identity in the request's items under the key that RequestLogging defines.
        context.Items[RequestLogging.IdentityItem] = identityId;
        await WriteAsync(context, w => w.WriteString("IdentityId", identityId)).ConfigureAwait(false);
    }

    private static async Task GetCredentialsAsync(HttpContext context, JsonElement request, IdentityStore store, CancellationToken ct)
    {
        var identityId = Text(request, "IdentityId");
        // Identities share the pool pattern because CreateIdentityAsync builds them as the pool's
        // region, a colon and a GUID. The GUID and colon take 37 characters, which leaves 18 for
        // the region within the limit of 55.
        if (identityId is null || identityId.Length > 55 || !PoolIdPattern().IsMatch(identityId))
        {
            await ErrorAsync(context, 400, "InvalidParameterException", "1 validation error detected: Value at 'identityId' failed to satisfy constraint")
                .ConfigureAwait(false);
            return;
        }
        // IssueAsync requires an existing identity, since each credentials row references one;
        // this check turns an unknown id into a client error instead of a failed insert.
        if (!await store.IdentityExistsAsync(identityId, ct).ConfigureAwait(false))
        {
            await ErrorAsync(context, 400, "ResourceNotFoundException", $"Identity '{identityId}' not found.").ConfigureAwait(false);
            return;
        }

        context.Items[RequestLogging.IdentityItem] = identityId;
        var credentials = await store.IssueAsync(identityId, ct).ConfigureAwait(false);
        await WriteAsync(context, w =>
        {
            w.WriteString("IdentityId", identityId);
            w.WriteStartObject("Credentials");
            w.WriteString("AccessKeyId", credentials.AccessKeyId);
            w.WriteString("SecretKey", credentials.SecretKey);
            w.WriteString("SessionToken", credentials.SessionToken);
            // the real service writes epoch seconds in exponent form; clients must read a double
            w.WritePropertyName("Expiration");
            // The format keeps up to ten significant digits, enough for a ten-digit epoch second:
            // 1700000000 becomes 1.7E9 and 1712345678 becomes 1.712345678E9. The invariant culture
            // keeps the decimal point a dot, as a JSON number needs.
            w.WriteRawValue(credentials.Expiration.ToUnixTimeSeconds().ToString("0.#########E0", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// An absent, null or empty Logins counts as guest access; only an object with at least one
    /// entry is refused.
    /// </summary>
    private static bool HasLogins(JsonElement request) =>
        request.TryGetProperty("Logins", out var logins) && logins.ValueKind == JsonValueKind.Object && logins.EnumerateObject().Any();

    /// <summary>
    /// A missing property and one of another JSON type both give null, so callers handle them as
    /// one invalid case. The request must be an object.
    /// </summary>
    private static string? Text(JsonElement request, string name) =>
        request.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The callback writes properties into an object that is already open, and must close whatever
    /// it opens itself.
    /// </summary>
    private static async Task WriteAsync(HttpContext context, Action<Utf8JsonWriter> body)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = ContentType;
        context.Response.Headers["x-amzn-RequestId"] = Guid.NewGuid().ToString("D");
        var writer = new Utf8JsonWriter(context.Response.BodyWriter);
        // Disposing the writer flushes its buffered JSON to the response body, so the reply is
        // complete only after this block.
        await using (writer.ConfigureAwait(false))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
    }

    /// <summary>
    /// The error type goes out twice, in a header and in the JSON body. Status and headers are set
    /// before the write, because they cannot change once the response has started.
    /// </summary>
    public static Task ErrorAsync(HttpContext context, int status, string type, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        context.Response.Headers["x-amzn-ErrorType"] = type;
        context.Response.Headers["x-amzn-RequestId"] = Guid.NewGuid().ToString("D");
        return context.Response.WriteAsync(JsonSerializer.Serialize(new CognitoError(type, message), ErrorJsonContext.Default.CognitoError));
    }

    /// <summary>
    /// Checks only the shape, a name, a colon, then lowercase hex digits and hyphens; the length is
    /// checked by the callers.
    /// </summary>
    [GeneratedRegex(@"^[\w-]+:[0-9a-f-]+$")]
    private static partial Regex PoolIdPattern();
}
