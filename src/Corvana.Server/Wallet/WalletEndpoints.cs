/*
 * Takes a wallet request through a fixed series of gates and hands it to WalletService. The order
 * matters: the signature check yields the identity that the rate limiter, the UID binding and the
 * idempotency key all depend on. A gate that refuses ends the request there, so the wallet is
 * reached only after they have all passed. Refusals from the dispatch or the service arrive as
 * WalletException and become HTTP errors in one catch block.
 */
using System.Globalization;
using System.Text.Json;
using Corvana.Server.Hosting;
using Corvana.Server.Http;
using Corvana.Server.Identity;
using Corvana.Server.Wallet.Wire;

namespace Corvana.Server.Wallet;

/// <summary>
/// POST /{stage}/wallet, dispatched on the body's <c>requestType</c> (get, add, claimJackpot, withdraw,
/// changeLimit, history). Each call is SigV4-signed for service execute-api with credentials this server
/// issued, as an API gateway with IAM authorisation expects; the caller is the identity behind the
/// signature, and the body's UID must be the player that identity speaks for. Refusals are HTTP errors
/// with <c>{"message": ...}</c>.
/// </summary>
internal static partial class WalletEndpoints
{
    public const string Service = "execute-api";

    // everything this needs is a singleton: the app's own provider spares each call a service scope
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/{stage}/wallet", context => HandleAsync(context, app.ServiceProvider));

    private static async Task HandleAsync(HttpContext context, IServiceProvider services)
    {
        // Nothing is written here on false, so the answer is left to the check itself.
        if (!await HttpApiEndpoints.CheckStageAsync(context).ConfigureAwait(false))
            return;
        var settings = services.GetRequiredService<ServerSettings>();
        var ct = context.RequestAborted;

        // Read once as raw bytes, because the signature check, the JSON parser and the idempotency
        // key all work from the same body.
        var body = await RequestBody.ReadAsync(context.Request, settings.MaxHttpBytes, ct).ConfigureAwait(false);
        if (body is null)
        {
            await HttpApiEndpoints.ErrorAsync(context, 413, "The request body is too large").ConfigureAwait(false);
            return;
        }

        var verification = await services.GetRequiredService<RequestVerifier>().VerifyAsync(context, body, Service, ct).ConfigureAwait(false);
        if (!verification.Ok)
        {
            context.Response.Headers["x-amzn-ErrorType"] = verification.ErrorType;
            await HttpApiEndpoints.ErrorAsync(context, verification.Status, verification.Message!).ConfigureAwait(false);
            return;
        }
        var identityId = verification.IdentityId!;
        // Set before the rate limiter runs, so a request refused with 429 carries its identity
        // too.
        context.Items[RequestLogging.IdentityItem] = identityId;

        // Counted against the verified identity, so a request that fails the signature check uses
        // up nobody's allowance.
        if (!services.GetRequiredService<RateLimiter>().TryAcquire(identityId, out var retryAfter))
        {
            // The cast drops fractions and Max keeps the header from being 0: 0.4 s gives 1, 2.9 s
            // gives 2.
            context.Response.Headers.RetryAfter = ((int)Math.Max(1, retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await HttpApiEndpoints.ErrorAsync(context, 429, "Too Many Requests").ConfigureAwait(false);
            return;
        }

        JsonDocument document;
        try
        {
            // Nesting deeper than 16 also throws JsonException, so it gets the same 400 as
            // malformed text.
            document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            await HttpApiEndpoints.ErrorAsync(context, 400, "The request body is not valid JSON").ConfigureAwait(false);
            return;
        }

        // The JsonElement values read below are views into this document, so the wallet call must
        // be awaited before the block ends.
        using (document)
        {
            var request = document.RootElement;
            // TryGetProperty throws on anything but an object, so this must come before the first
            // use of Text or Integer.
            if (request.ValueKind != JsonValueKind.Object)
            {
                await HttpApiEndpoints.ErrorAsync(context, 400, "The request body must be a JSON object").ConfigureAwait(false);
                return;
            }
            var uid = Text(request, "UID");
            // A missing UID and one that is not a string both arrive as null; 128 characters pass,
            // 129 do not.
            if (string.IsNullOrEmpty(uid) || uid.Length > 128)
            {
                await HttpApiEndpoints.ErrorAsync(context, 400, "The request names no UID").ConfigureAwait(false);
                return;
            }
            // WalletService takes the uid as the account to act on without checking who calls, so
            // this must stay ahead of the dispatch.
            var bind = await services.GetRequiredService<IdentityStore>().BindAsync(identityId, uid, ct).ConfigureAwait(false);
            if (bind != BindResult.Accepted)
            {
                context.Response.Headers["x-amzn-ErrorType"] = "AccessDeniedException";
                await HttpApiEndpoints.ErrorAsync(context, 403, bind == BindResult.OtherPlayer
                    ? "The UID of the request does not belong to the calling identity"
                    : "The UID of the request belongs to another identity").ConfigureAwait(false);
                return;
            }

            // Worked out before requestType is looked at, so a bad header refuses "get" and
            // "history" as well, though they use no key.
            var key = IdempotencyKey.From(context, identityId, body);
            if (key is null)
            {
                await HttpApiEndpoints.ErrorAsync(context, 400, "The Idempotency-Key header must be 1 to 128 visible characters").ConfigureAwait(false);
                return;
            }

            var wallet = services.GetRequiredService<WalletService>();
            WalletReply reply;
            try
            {
                // Only "withdraw" insists on its amount; "add" and "claimJackpot" pass null on,
                // since the service merely logs a figure that differs from its own. A missing
                // requestType is null, lands in the last arm and is reported as ''.
                reply = Text(request, "requestType") switch
                {
                    "get" => await wallet.GetAsync(uid, ct).ConfigureAwait(false),
                    "history" => await wallet.HistoryAsync(uid, ct).ConfigureAwait(false),
                    "add" => await wallet.AddAsync(uid, key, Integer(request, "amountToAdd"), ct).ConfigureAwait(false),
                    "claimJackpot" => await wallet.ClaimJackpotAsync(uid, key, Text(request, "jackpotKey"), Integer(request, "amount"), ct)
                        .ConfigureAwait(false),
                    "changeLimit" => await ChangeLimitAsync(wallet, uid, key, request, ct).ConfigureAwait(false),
                    "withdraw" => await wallet.WithdrawAsync(uid, key,
                        Integer(request, "amount") ?? throw new WalletException(400, "'amount' must be a whole number of sats"),
                        Text(request, "gamertag"), ct).ConfigureAwait(false),
                    var other => throw new WalletException(400, $"Unknown requestType '{Clip(other)}'"),
                };
            }
            catch (WalletException e)
            {
                if (e.Status == 403)
                    context.Response.Headers["x-amzn-ErrorType"] = "AccessDeniedException";
                await HttpApiEndpoints.ErrorAsync(context, e.Status, e.Message).ConfigureAwait(false);
                return;
            }

            context.Response.ContentType = "application/json";
            // The reply is serialised in full before the first byte is sent, so a failure there
            // cannot leave half a body.
            await context.Response.Body.WriteAsync(JsonSerializer.SerializeToUtf8Bytes(reply, WalletJson.Reply), ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Not async, so its own refusals are thrown at the call itself, still inside the caller's try.
    /// </summary>
    private static Task<WalletReply> ChangeLimitAsync(WalletService wallet, string uid, string key, JsonElement request, CancellationToken ct)
    {
        if (!request.TryGetProperty("eventData", out var data) || data.ValueKind != JsonValueKind.Object)
            throw new WalletException(400, "'eventData' is required");
        // A missing or quoted number, such as "0.02", becomes null, which the service refuses as
        // implausible once it knows the event name.
        double? revenue = data.TryGetProperty("adRevenue", out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;
        return wallet.ChangeLimitAsync(uid, key, Text(data, "name"), revenue, ct);
    }

    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The kind is tested first because TryGetInt64 throws on a non-number; 1.5 or
    /// 9223372036854775808 gives null, not a rounded value.
    /// </summary>
    private static long? Integer(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number) ? number : null;

    /// <summary>
    /// Bounds how much caller text an error message echoes: 40 characters stay whole, 41 become the
    /// first 40 plus "...".
    /// </summary>
    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";
}
