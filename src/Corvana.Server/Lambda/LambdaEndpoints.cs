/*
 * Serves the invoke route as one pass through HandleAsync, where each check that fails answers
 * through ServiceErrorAsync and ends the request. The order matters: the address is parsed first
 * because it picks the body limit, the body is read before the signature check that needs it, and
 * the rate limit and UID binding use the identity that check yields. RunAsync then calls the
 * function, awaited or in the background, and turns its exceptions into a FunctionResult. Refusals
 * before that point carry an HTTP error status, while a failed function still answers 200 with an
 * error header.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Corvana.Server.Config;
using Corvana.Server.Hosting;
using Corvana.Server.Identity;
using Corvana.Server.Storage;

namespace Corvana.Server.Lambda;

/// <summary>
/// The invoke API: POST /2015-03-31/functions/{FunctionName}/invocations[?Qualifier=...], signed with
/// credentials this server issued. The caller is the identity behind the signature; its first call
/// with an envelope binds it to the envelope's UID, and a later call naming another UID is refused
/// with 403 AccessDeniedException.
/// </summary>
internal static partial class LambdaEndpoints
{
    public const string EventBatchFunction = "Framework-RecordEventBatch";
    private const string Latest = "$LATEST";

    // everything this needs is a singleton: the app's own provider spares each call a service scope
    public static void Map(IEndpointRouteBuilder app) =>
        app.MapPost("/2015-03-31/functions/{functionName}/invocations", context => HandleAsync(context, app.ServiceProvider));

    private static async Task HandleAsync(HttpContext context, IServiceProvider services)
    {
        // The running time mark: each Lap call takes the previous mark and returns the next, so a
        // new stage must reassign it or the following stage would be measured from the wrong
        // start.
        var lap = StageTimings.Now();
        var settings = services.GetRequiredService<ServerSettings>();
        var ct = context.RequestAborted;
        var requestId = Guid.NewGuid().ToString("D");
        // Set before the first check so that refusals carry the id too. The same id goes into the
        // failure log and the internal error text, which ties a caller's report to its log entry.
        context.Response.Headers["x-amzn-RequestId"] = requestId;

        var rawName = context.Request.RouteValues["functionName"] as string ?? "";
        if (!FunctionName.TryParse(rawName, out var function))
        {
            await ServiceErrorAsync(context, 400, "InvalidParameterValueException",
                "1 validation error detected: Value at 'functionName' failed to satisfy constraint").ConfigureAwait(false);
            return;
        }

        // the query collection is parsed and allocated on first use: most calls carry no query at all
        var queryQualifier = context.Request.QueryString.HasValue ? context.Request.Query["Qualifier"].ToString() : "";
        if (queryQualifier.Length > 0 && !FunctionName.IsValidQualifier(queryQualifier))
        {
            await ServiceErrorAsync(context, 400, "InvalidParameterValueException",
                "1 validation error detected: Value at 'qualifier' failed to satisfy constraint").ConfigureAwait(false);
            return;
        }
        // Both places may name a qualifier only if they agree: "Foo:live" with Qualifier=live
        // passes, with Qualifier=prod it is refused.
        if (queryQualifier.Length > 0 && function.Qualifier is not null && function.Qualifier != queryQualifier)
        {
            await ServiceErrorAsync(context, 400, "InvalidParameterValueException",
                "The derived qualifier from the function name does not match the specified qualifier.").ConfigureAwait(false);
            return;
        }
        var qualifier = queryQualifier.Length > 0 ? queryQualifier : function.Qualifier;

        // The limit depends on the parsed name, so an event batch addressed by a full ARN gets the
        // batch limit as well. A null body is answered as one over the limit.
        var limit = function.Name == EventBatchFunction ? settings.MaxEventBatchBytes : settings.MaxInvokeBytes;
        var body = await RequestBody.ReadAsync(context.Request, limit, ct).ConfigureAwait(false);
        if (body is null)
        {
            await ServiceErrorAsync(context, 413, "RequestTooLargeException",
                $"Request must be smaller than {limit} bytes for the InvokeFunction operation").ConfigureAwait(false);
            return;
        }

        lap = StageTimings.Lap(Stage.Body, lap);
        // The signature is checked over the bytes as received, before any JSON parsing, so the
        // body must not be altered between reading and this call.
        var verification = await services.GetRequiredService<RequestVerifier>().VerifyAsync(context, body, "lambda", ct).ConfigureAwait(false);
        lap = StageTimings.Lap(Stage.Verify, lap);
        if (!verification.Ok)
        {
            await ServiceErrorAsync(context, verification.Status, verification.ErrorType!, verification.Message!).ConfigureAwait(false);
            return;
        }
        var identityId = verification.IdentityId!;
        context.Items[RequestLogging.IdentityItem] = identityId;

        // Counted per verified identity, so it has to follow the signature check; requests that
        // fail verification never reach the limiter here.
        if (!services.GetRequiredService<RateLimiter>().TryAcquire(identityId, out var retryAfter))
        {
            // Retry-After is sent in whole seconds and never below 1: a wait of 0.4 seconds
            // becomes 1 instead of 0, which would invite an immediate retry.
            context.Response.Headers.RetryAfter = ((int)Math.Max(1, retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ServiceErrorAsync(context, 429, "TooManyRequestsException", "Rate exceeded", reason: "CallerRateLimitExceeded").ConfigureAwait(false);
            return;
        }

        var registry = services.GetRequiredService<FunctionRegistry>();
        var executedVersion = ExecutedVersion(qualifier, settings, services.GetRequiredService<GameConfigStore>());
        // An unknown function and an unknown qualifier get the same 404. The ARN in its message
        // ends with the qualifier only when the call had one.
        if (!registry.TryGet(function.Name, out var target) || executedVersion is null)
        {
            var arn = $"arn:aws:lambda:{settings.Region}:000000000000:function:{function.Name}" + (qualifier is null ? "" : ":" + qualifier);
            await ServiceErrorAsync(context, 404, "ResourceNotFoundException", "Function not found: " + arn).ConfigureAwait(false);
            return;
        }

        JsonDocument document;
        try
        {
            // an empty payload reaches the function as an empty event object
            document = JsonDocument.Parse(body.Length == 0 ? "{}"u8.ToArray() : body, new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            // Only the first line of the parser's message is sent, which keeps the error text on
            // one line.
            await ServiceErrorAsync(context, 400, "InvalidRequestContentException",
                "Could not parse request body into json: " + e.Message.Split('\n')[0]).ConfigureAwait(false);
            return;
        }

        // Disposes the document when this method returns, and the payload with it. Anything that
        // outlives the request must work on a clone, as the Event branch does.
        using var owned = document;
        var payload = document.RootElement;
        var identities = services.GetRequiredService<IdentityStore>();
        if (!TryClaimedUid(payload, out var claimedUid))
        {
            await ServiceErrorAsync(context, 403, "AccessDeniedException", "The events of one request must belong to one player").ConfigureAwait(false);
            return;
        }
        string playerId;
        // A missing or empty UID binds nothing. The call then runs as the player bound to the
        // identity earlier, or with an empty PlayerId when there is none, which the function
        // itself has to handle.
        if (!string.IsNullOrEmpty(claimedUid))
        {
            var bind = await identities.BindAsync(identityId, claimedUid, ct).ConfigureAwait(false);
            if (bind != BindResult.Accepted)
            {
                await ServiceErrorAsync(context, 403, "AccessDeniedException", bind == BindResult.OtherPlayer
                    ? "The UID of the request does not belong to the calling identity"
                    : "The UID of the request belongs to another identity").ConfigureAwait(false);
                return;
            }
            playerId = claimedUid;
        }
        else
        {
            playerId = await identities.BoundPlayerAsync(identityId, ct).ConfigureAwait(false) ?? "";
        }

        // the payload lives as long as this request; a queued invocation gets its own copy
        var call = new FunctionCall(playerId, identityId, qualifier, payload) { BaseAddress = RequestBase(context.Request) };
        var invocationType = context.Request.Headers["X-Amz-Invocation-Type"].ToString();
        // Set ahead of the switch so that DryRun and Event replies carry the version as well.
        context.Response.Headers["X-Amz-Executed-Version"] = executedVersion;
        var loggers = services.GetRequiredService<ILoggerFactory>();

        switch (invocationType)
        {
            case "" or "RequestResponse":
                break;
            // Stops just short of the function: signature, rate limit and lookup have been
            // applied, and a UID in the payload has already been bound to the identity as in a
            // real call.
            case "DryRun":
                context.Response.StatusCode = 204;
                return;
            case "Event":
                // queued work outlives the request; the host's stopping token ends it
                var lifetime = services.GetRequiredService<IHostApplicationLifetime>();
                var queued = call with { Payload = payload.Clone() };
                // The task is not awaited, so the caller gets 202 whatever happens and a failure
                // shows up only in the log. CancellationToken.None lets the task start even if
                // shutdown has begun; the stopping token reaches the function through RunAsync.
                _ = Task.Run(() => RunAsync(target, queued, requestId, loggers, lifetime.ApplicationStopping), CancellationToken.None);
                context.Response.StatusCode = 202;
                return;
            default:
                await ServiceErrorAsync(context, 400, "InvalidParameterValueException",
                    "Invocation type must be RequestResponse, Event or DryRun").ConfigureAwait(false);
                return;
        }

        lap = StageTimings.Lap(Stage.Bind, lap);
        // Taken apart from the lap marks, because the Duration in the log tail covers the
        // function's run alone.
        var start = Stopwatch.GetTimestamp();
        var result = await RunAsync(target, call, requestId, loggers, ct).ConfigureAwait(false);
        var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        lap = StageTimings.Lap(Stage.Function, lap);

        // Headers can't change once the body has started, so the log tail is added before any
        // write.
        if (context.Request.Headers["X-Amz-Log-Type"].ToString() == "Tail")
        {
            var log = $"START RequestId: {requestId} Version: {executedVersion}\nEND RequestId: {requestId}\n" +
                $"REPORT RequestId: {requestId}\tDuration: {elapsed:0.00} ms\n";
            context.Response.Headers["X-Amz-Log-Result"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(log));
        }

        // 200 holds for function errors too; a client tells them apart by the X-Amz-Function-Error
        // header, not by the status.
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json";
        if (result.IsError)
        {
            context.Response.Headers["X-Amz-Function-Error"] = "Unhandled";
            await context.Response.WriteAsync(JsonSerializer.Serialize(new LambdaFunctionError(result.ErrorMessage!, "Error"),
                ErrorJsonContext.Default.LambdaFunctionError), ct).ConfigureAwait(false);
            return;
        }
        // A result with neither JSON nor an error message is sent as the JSON literal null, so the
        // body is never empty.
        await context.Response.WriteAsync(result.Json ?? "null", ct).ConfigureAwait(false);
        StageTimings.Lap(Stage.Reply, lap);
    }

    /// <summary>
    /// Turns what the function throws into an error result, so the awaited path always has a reply
    /// to write and the background path leaves no unobserved exception. The catch order matters:
    /// the general clause must stay last.
    /// </summary>
    private static async Task<FunctionResult> RunAsync(ILambdaFunction function, FunctionCall call, string requestId, ILoggerFactory loggers, CancellationToken ct)
    {
        try
        {
            // Awaited here rather than returned as a task, since otherwise the catch clauses would
            // miss failures that occur after the function's first suspension.
            return await function.InvokeAsync(call, ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            return FunctionResult.Error("The invocation was cancelled");
        }
        catch (Exception e) when (e is DataFileException or DataFileMissingException)
        {
            LogFunctionFailed(Logger(loggers), e, function.Name, requestId);
            // Data file errors pass their own message to the caller; other exceptions below give
            // only the function name and request id, and their details stay in the log.
            return FunctionResult.Error(e.Message);
        }
        catch (Exception e)
        {
            LogFunctionFailed(Logger(loggers), e, function.Name, requestId);
            return FunctionResult.Error($"Internal error in {function.Name} (request {requestId})");
        }
    }

    /// <summary>
    /// The UID a request speaks for: the envelope's, or for an event batch (sent without envelope) the
    /// one UID its events name. False when a batch names several players.
    /// </summary>
    /// <summary>The backend's address as this request reached it; none when the host header is unusable.</summary>
    private static Uri? RequestBase(HttpRequest request) =>
        request.Host.HasValue && Uri.TryCreate(request.Scheme + "://" + request.Host.Value + request.PathBase.Value, UriKind.Absolute, out var uri) ? uri : null;

    /// <summary>
    /// Finds the one UID the payload speaks for. True with a null uid means no claim was made;
    /// false means a batch named two players, and uid must then be ignored. Events naming "a",
    /// nothing, "a" give "a"; "a" followed by "b" gives false.
    /// </summary>
    private static bool TryClaimedUid(JsonElement payload, out string? uid)
    {
        uid = null;
        if (payload.ValueKind != JsonValueKind.Object)
            return true;
        // A UID member settles the matter even when it isn't a string: the claim is then null and
        // the events are not looked at.
        if (payload.TryGetProperty("UID", out var direct))
        {
            uid = direct.ValueKind == JsonValueKind.String ? direct.GetString() : null;
            return true;
        }
        if (!payload.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
            return true;
        foreach (var item in events.EnumerateArray())
        {
            // Events without a usable UID are skipped, not refused, so they count towards the
            // player the other events name.
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("UID", out var value) || value.ValueKind != JsonValueKind.String)
                continue;
            var named = value.GetString();
            if (string.IsNullOrEmpty(named))
                continue;
            if (uid is not null && uid != named)
                return false;
            uid = named;
        }
        return true;
    }

    /// <summary>The version a qualifier runs, or null when the qualifier names no version or alias.</summary>
    private static string? ExecutedVersion(string? qualifier, ServerSettings settings, GameConfigStore config)
    {
        // The last entry of LambdaVersions counts as the newest, so the setting's order matters.
        // With versions 1, 2, 3, no qualifier runs $LATEST, "2" runs 2 and a known alias runs 3;
        // with an empty list the alias runs $LATEST.
        var latestPublished = settings.LambdaVersions.Count > 0 ? settings.LambdaVersions[^1] : Latest;
        if (qualifier is null or Latest)
            return Latest;
        // Versions are tried before aliases, so a name in both lists runs as that exact version.
        if (settings.LambdaVersions.Contains(qualifier, StringComparer.Ordinal))
            return qualifier;
        if (settings.LambdaAliases.Contains(qualifier, StringComparer.Ordinal) || config.AwsQualifiers().Contains(qualifier))
            return latestPublished;
        return null;
    }

    /// <summary>
    /// Writes a refusal in the service's error shape. Status and headers are set before the write
    /// because that starts the response, so callers must not have written anything yet and should
    /// return afterwards.
    /// </summary>
    public static Task ServiceErrorAsync(HttpContext context, int status, string type, string message, string? reason = null)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.Headers["x-amzn-ErrorType"] = type;
        // The form with a Reason is assembled by hand, so each text goes through the serializer to
        // be quoted and escaped; inserting it raw would break the JSON on a quotation mark.
        var body = reason is null
            ? JsonSerializer.Serialize(new LambdaServiceError(message, "User"), ErrorJsonContext.Default.LambdaServiceError)
            : $"{{\"Reason\":{JsonSerializer.Serialize(reason, ErrorJsonContext.Default.String)},\"Type\":\"User\",\"message\":{JsonSerializer.Serialize(message, ErrorJsonContext.Default.String)}}}";
        return context.Response.WriteAsync(body);
    }

    // made only when there is something to log: the factory takes a lock for every logger it hands out
    private static ILogger Logger(ILoggerFactory loggers) => loggers.CreateLogger("Corvana.Server.Lambda");

    [LoggerMessage(Level = LogLevel.Error, Message = "Function {Function} failed (request {RequestId})")]
    private static partial void LogFunctionFailed(ILogger logger, Exception exception, string function, string requestId);
}
