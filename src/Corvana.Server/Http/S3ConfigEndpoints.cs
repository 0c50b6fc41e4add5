/*
 * Serves the game config as a storage object over GET and HEAD on a two-segment path. HandleAsync
 * checks the bucket name first, then the key, and takes the version text out of the key to ask
 * GameConfigStore for the JSON. The reply carries validators, so a client that already holds the
 * same bytes gets 304 without a body. Both refusals go through ErrorAsync, which builds the XML
 * error document.
 */
using System.Security.Cryptography;
using System.Security;
using System.Text;
using System.Text.RegularExpressions;
using Corvana.Server.Config;

namespace Corvana.Server.Http;

/// <summary>
/// The config object in the path style of the storage service: GET /{bucket}/config{version}.json.
/// Any well-formed bucket name serves the same objects; errors are XML as the service writes them.
/// </summary>
internal static partial class S3ConfigEndpoints
{
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapMethods("/{bucket}/{key}", ["GET", "HEAD"], HandleAsync);

    private static async Task HandleAsync(HttpContext context)
    {
        var bucket = context.Request.RouteValues["bucket"] as string ?? "";
        var key = context.Request.RouteValues["key"] as string ?? "";
        if (!BucketPattern().IsMatch(bucket))
        {
            await ErrorAsync(context, 400, "InvalidBucketName", "The specified bucket is not valid.", bucket).ConfigureAwait(false);
            return;
        }
        var match = KeyPattern().Match(key);
        if (!match.Success)
        {
            // anonymous readers get AccessDenied for a key that does not exist, not NoSuchKey
            await ErrorAsync(context, 403, "AccessDenied", "Access Denied", key).ConfigureAwait(false);
            return;
        }

        var store = context.RequestServices.GetRequiredService<GameConfigStore>();
        // The bytes are encoded once, so the hash, Content-Length and body all describe the same
        // data.
        var bytes = Encoding.UTF8.GetBytes(store.ConfigFor(match.Groups[1].Value));
        var etag = "\"" + Convert.ToHexStringLower(MD5.HashData(bytes)) + "\"";
        var response = context.Response;
        response.Headers.ETag = etag;
        response.Headers.LastModified = store.LastModified.ToString("R");
        response.Headers.CacheControl = "no-cache";
        // The comparison is on the whole header text: a list of tags, a weak tag or * does not
        // match and gets the full reply.
        if (context.Request.Headers.IfNoneMatch.ToString() == etag)
        {
            response.StatusCode = 304;
            return;
        }
        response.ContentType = "application/json";
        response.ContentLength = bytes.Length;
        // HEAD leaves only after the headers are set, so it reports the same length and type as
        // GET.
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    public static Task ErrorAsync(HttpContext context, int status, string code, string message, string resource)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/xml";
        var requestId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        // Code is inserted without escaping, so callers must pass text that is already valid XML;
        // message and resource may hold request text and are escaped.
        var xml = $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Error><Code>{code}</Code><Message>{SecurityElement.Escape(message)}</Message>" +
            $"<Resource>{SecurityElement.Escape(resource)}</Resource><RequestId>{requestId}</RequestId></Error>";
        return context.Response.WriteAsync(xml);
    }

    /// <summary>
    /// One leading, 1 to 61 middle and one trailing character give names of 3 to 63.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9.-]{1,61}[a-z0-9]$")]
    private static partial Regex BucketPattern();

    /// <summary>
    /// Group 1 is the version: config1.2.json yields 1.2, while config.json has nothing left for
    /// the group and fails.
    /// </summary>
    [GeneratedRegex(@"^config([0-9A-Za-z._-]{1,64})\.json$")]
    private static partial Regex KeyPattern();
}
