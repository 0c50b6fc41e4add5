namespace Corvana.Server.Hosting;

/// <summary>
/// A client that goes away mid-request (a body cut short, a reset socket) is not a server fault: it gets the
/// 400 Kestrel chose, if anything can still be sent, and one debug line instead of an error with a stack.
/// </summary>
internal sealed partial class ClientHangUp(RequestDelegate next, ILogger<ClientHangUp> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            LogHangUp(context.Request.Path.Value ?? "/", e.Message);
            if (!context.Response.HasStarted)
                context.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            LogHangUp(context.Request.Path.Value ?? "/", "connection closed by the client");
            if (!context.Response.HasStarted)
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Request to {Path} ended early: {Reason}")]
    private partial void LogHangUp(string path, string reason);
}
