using System.Diagnostics;

namespace Corvana.Server.Hosting;

/// <summary>
/// One structured line per request: method, path, status, time and the calling identity. Headers,
/// query values and bodies are never logged, so no key, token or signature reaches the log.
/// </summary>
internal sealed partial class RequestLogging(RequestDelegate next, ILogger<RequestLogging> logger)
{
    public const string IdentityItem = "corvana.identity";

    // with nothing to log the request passes straight through, without a state machine of its own
    public Task InvokeAsync(HttpContext context) =>
        logger.IsEnabled(LogLevel.Information) ? LoggedAsync(context) : next(context);

    private async Task LoggedAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            var identity = context.Items.TryGetValue(IdentityItem, out var value) ? value as string : null;
            LogRequest(context.Request.Method, context.Request.Path.Value ?? "/", context.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds, identity ?? "-");
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} -> {Status} in {ElapsedMs:0.0} ms (identity {Identity})")]
    private partial void LogRequest(string method, string path, int status, double elapsedMs, string identity);
}
