/*
 * Turns recipient checks, sends and status lookups into single HTTP requests and maps the answers
 * to the wallet's result types. The three public async methods go through CallAsync, which adds
 * the key and hands the body to Reply.Parse; a network failure or time-out comes back as status 0
 * instead of an exception. Each caller then judges the status code first and the JSON fields
 * second. The reference returned by SendAsync is what GetStatusAsync later needs to find the
 * payment. One HttpClient, built in the constructor, serves all calls until Dispose.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Corvana.Server.Wallet.Payouts;

/// <summary>
/// Pays through the ZBD API: gamertags are looked up before a payment and paid with the gamertag call,
/// Lightning addresses are validated and paid with the Lightning-address call. Amounts travel as
/// millisatoshi texts. A refusal (4xx) is a failed payment; a server error, time-out or unreadable reply
/// leaves the outcome unknown, and only lookups are ever repeated. The key is sent in the apikey header
/// and appears in no log, message or exception.
/// </summary>
public sealed partial class ZbdPayoutProvider : IPayoutProvider, IDisposable
{
    /// <summary>
    /// Counted in UTF-16 units; a shortened text is one longer because of the ellipsis.
    /// </summary>
    private const int MaxShownError = 160;

    private readonly HttpClient _http;
    private readonly string _apiKey;
    private readonly ILogger<ZbdPayoutProvider> _logger;

    public ZbdPayoutProvider(Uri baseUrl, string? apiKey, TimeSpan timeout, ILogger<ZbdPayoutProvider> logger)
    {
        if (string.IsNullOrWhiteSpace(apiKey))
            throw new InvalidOperationException($"The ZBD payout provider needs its API key in the {WalletOptions.ZbdApiKeyVariable} environment variable.");
        // Plain http is accepted for a loopback host only, since the key travels in a header of
        // each request.
        if (baseUrl.Scheme != Uri.UriSchemeHttps && !baseUrl.IsLoopback)
            throw new InvalidOperationException("The ZBD base address must use https.");
        _apiKey = apiKey.Trim();
        _logger = logger;
        // Redirects are not followed, because the custom apikey header would be sent along to the
        // new address; a 3xx therefore reaches the callers as a non-success status. Pooled
        // connections are replaced after five minutes so that DNS changes are noticed.
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
        {
            // The request paths are relative, so a base address with a path of its own must end in
            // a slash or its last segment is dropped.
            BaseAddress = baseUrl,
            Timeout = timeout,
        };
    }

    public string Name => WalletOptions.Zbd;

    public async Task<RecipientCheck> CheckRecipientAsync(PayoutRecipient recipient, long sats, CancellationToken ct)
    {
        var lightning = recipient.Kind == RecipientKind.LightningAddress;
        var path = lightning
            ? "v0/ln-address/validate/" + Uri.EscapeDataString(recipient.Address)
            : "v0/user-id/gamertag/" + Uri.EscapeDataString(recipient.Address);
        var reply = await CallAsync(HttpMethod.Get, path, null, ct).ConfigureAwait(false);
        // These codes count as an unknown player only for gamertags. The same codes from the
        // address validation fall through to the next test and report the service as unavailable,
        // not the address as wrong.
        if (reply.Status is 400 or 404 or 422 && !lightning)
            return RecipientCheck.Refused($"No Zebedee account has the gamertag {recipient.Address}");
        // Also covers status 0 from a failed call and a success whose body holds no data object.
        if (reply.Status is not (>= 200 and < 300) || reply.Data is not { } data)
            return RecipientCheck.Down("Withdrawals are not available right now, please try again later");
        if (!lightning)
            return data.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                ? RecipientCheck.Accepted
                : RecipientCheck.Refused($"No Zebedee account has the gamertag {recipient.Address}");

        if (!data.TryGetProperty("valid", out var valid) || valid.ValueKind != JsonValueKind.True)
            return RecipientCheck.Refused("This Lightning address cannot receive payments");
        if (data.TryGetProperty("metadata", out var metadata) && metadata.ValueKind == JsonValueKind.Object)
        {
            // Limits are compared in millisatoshis. With minSendable 1000 and maxSendable 500000,
            // a request for 600 sats becomes 600000, exceeds the maximum and is refused as outside
            // 1 to 500 sats. A limit that is missing or unreadable is null and is not enforced.
            var msats = checked(sats * 1000);
            var min = Msats(metadata, "minSendable");
            var max = Msats(metadata, "maxSendable");
            if (min is long low && msats < low || max is long high && msats > high)
                return RecipientCheck.Refused(
                    $"This Lightning address accepts between {(min ?? 1000) / 1000:#,##0} and {(max ?? msats) / 1000:#,##0} sats");
        }
        return RecipientCheck.Accepted;
    }

    public async Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
    {
        // 25 sats become the text "25000". An amount too large for a long throws here, before
        // anything is sent, instead of wrapping to a wrong sum.
        var amount = checked(request.Sats * 1000).ToString(CultureInfo.InvariantCulture);
        string path, body;
        if (request.Recipient.Kind == RecipientKind.LightningAddress)
        {
            path = "v0/ln-address/send-payment";
            body = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["lnAddress"] = request.Recipient.Address, ["amount"] = amount, ["comment"] = request.Description, ["internalId"] = request.PayoutId,
            });
        }
        else
        {
            // Unlike the Lightning call, this body carries no payout id, so the reference in the
            // reply is the only handle for a later lookup.
            path = "v0/gamertag/send-payment";
            body = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["gamertag"] = request.Recipient.Address, ["amount"] = amount, ["description"] = request.Description,
            });
        }

        var reply = await CallAsync(HttpMethod.Post, path, body, ct).ConfigureAwait(false);
        // Tested before the body is considered, so a 4xx with an unreadable body is still a
        // failure and gets the fallback text.
        if (reply.Status is >= 400 and < 500)
            return new PayoutResult(PayoutState.Failed, Error: Shown(reply.Message) ?? "The payment was refused");
        // A 2xx reply is not enough: without a data object or with success other than true, the
        // money may or may not have moved. Reporting Failed here could lead to a second payment,
        // so the result stays Unknown and carries no reference.
        if (reply.Status is not (>= 200 and < 300) || reply.Data is not { } data || !reply.Success)
        {
            LogUnknown(_logger, path, reply.Status);
            return new PayoutResult(PayoutState.Unknown);
        }

        // transactionId wins when both are present; an empty one counts as missing, so id is used
        // then.
        var reference = Text(data, "transactionId") ?? Text(data, "id");
        var fee = Msats(data, "fee");
        return ZbdStatus.Classify(Text(data, "status")) switch
        {
            // the gamertag call is synchronous: success without a status means it was paid
            null => new PayoutResult(PayoutState.Completed, reference, fee),
            PayoutState.Failed => new PayoutResult(PayoutState.Failed, reference, fee, "The payment failed"),
            var state => new PayoutResult(state.Value, reference, fee),
        };
    }

    public async Task<PayoutResult> GetStatusAsync(string payoutId, PayoutRecipient recipient, string? reference, CancellationToken ct)
    {
        // Without a reference there is nothing to ask for, as the payout id is not used in either
        // lookup path; the outcome stays open and no call is made.
        if (reference is null)
            return new PayoutResult(PayoutState.Unknown);
        var path = recipient.Kind == RecipientKind.LightningAddress
            ? "v0/payments/" + Uri.EscapeDataString(reference)
            : "v0/gamertag/transaction/" + Uri.EscapeDataString(reference);
        var reply = await CallAsync(HttpMethod.Get, path, null, ct).ConfigureAwait(false);
        // A failed lookup says nothing about the payment, so even a 404 yields Unknown, with the
        // reference kept for the next try.
        if (reply.Status is not (>= 200 and < 300) || reply.Data is not { } data)
            return new PayoutResult(PayoutState.Unknown, reference);
        // A null classification means Pending here but Completed in SendAsync: a lookup must not
        // close a payout without a recognised status.
        var state = ZbdStatus.Classify(Text(data, "status")) ?? PayoutState.Pending;
        return new PayoutResult(state, reference, Msats(data, "fee"), state == PayoutState.Failed ? "The payment failed" : null);
    }

    /// <summary>
    /// Makes one attempt and never retries, which SendAsync relies on to avoid paying twice.
    /// Cancellation through ct is rethrown to the caller, while HttpClient's own time-out, also a
    /// TaskCanceledException, becomes status 0.
    /// </summary>
    private async Task<Reply> CallAsync(HttpMethod method, string path, string? json, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("apikey", _apiKey);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        try
        {
            using var response = await _http.SendAsync(request, ct).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
            return Reply.Parse((int)response.StatusCode, text);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            // the request URI carries no secret; the key lives only in the header
            LogCallFailed(_logger, method.Method, path, e.GetType().Name);
            return new Reply(0, false, null, null);
        }
    }

    private static string? Text(JsonElement data, string name) =>
        data.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    /// <summary>
    /// Accepts a JSON number or a string of digits: 1500 and "1500" both give 1500. Signs, spaces,
    /// separators and decimals in a string are rejected, and those values, like fractions and
    /// overflow, give null.
    /// </summary>
    private static long? Msats(JsonElement data, string name)
    {
        if (!data.TryGetProperty(name, out var value))
            return null;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
            return number;
        return value.ValueKind == JsonValueKind.String && long.TryParse(value.GetString(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)
            ? parsed : null;
    }

    /// <summary>
    /// Prepares the provider's message for the player: control characters such as line breaks are
    /// removed before trimming and measuring, so they do not use up the length limit. Null or blank
    /// input gives null, which lets SendAsync use its own text.
    /// </summary>
    private static string? Shown(string? message)
    {
        if (string.IsNullOrWhiteSpace(message))
            return null;
        var clean = new string(message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return clean.Length <= MaxShownError ? clean : clean[..MaxShownError] + "…";
    }

    public void Dispose() => _http.Dispose();

    [LoggerMessage(Level = LogLevel.Warning, Message = "ZBD {Method} {Path} failed: {Error}")]
    private static partial void LogCallFailed(ILogger logger, string method, string path, string error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "ZBD {Path} answered {Status}: the payout's outcome is unknown")]
    private static partial void LogUnknown(ILogger logger, string path, int status);

    /// <summary>A reply read leniently: the body may not be JSON at all.</summary>
    private sealed record Reply(int Status, bool Success, JsonElement? Data, string? Message)
    {
        public static Reply Parse(int status, string text)
        {
            // The HTTP status is kept whatever the body turns out to be, so an HTML error page
            // with status 404 is still judged as a 404.
            try
            {
                using var document = JsonDocument.Parse(text);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                    return new Reply(status, false, null, null);
                var success = root.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;
                var message = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
                // The clone is needed because the document is disposed on return, and an element
                // still tied to it would throw when read.
                JsonElement? data = root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object ? d.Clone() : null;
                return new Reply(status, success, data, message);
            }
            catch (JsonException)
            {
                return new Reply(status, false, null, null);
            }
        }
    }
}
