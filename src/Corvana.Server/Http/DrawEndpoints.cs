using System.Text.Json;
using System.Text.RegularExpressions;
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Http;

/// <summary>
/// The read-only draw API, for the game and for anyone auditing a backend they do not run:
/// "/{stage}/draws" (every prize's open round and latest drawn round; <c>?drawId=</c> adds that id's tickets) and "/{stage}/draws/{roundId}"
/// (one round with its ticket counts per public draw id; <c>?drawId=</c> adds that id's tickets).
/// </summary>
internal static partial class DrawEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/{stage}/draws", OverviewAsync);
        app.MapGet("/{stage}/draws/{roundId}", RoundAsync);
    }

    private static async Task OverviewAsync(HttpContext context, string stage)
    {
        if (Publisher(context, stage) is not { } publisher)
        {
            await HttpApiEndpoints.ErrorAsync(context, 404, "Not Found").ConfigureAwait(false);
            return;
        }
        if (DrawIdOf(context) is not { } drawId)
        {
            await HttpApiEndpoints.ErrorAsync(context, 400, BadDrawId).ConfigureAwait(false);
            return;
        }
        var overview = await publisher.OverviewAsync(drawId.Length > 0 ? drawId : null, context.RequestAborted).ConfigureAwait(false);
        await WriteAsync(context, JsonSerializer.Serialize(overview, DrawJsonContext.Default.DrawsOverview)).ConfigureAwait(false);
    }

    private static async Task RoundAsync(HttpContext context, string stage, string roundId)
    {
        if (Publisher(context, stage) is not { } publisher)
        {
            await HttpApiEndpoints.ErrorAsync(context, 404, "Not Found").ConfigureAwait(false);
            return;
        }
        if (DrawIdOf(context) is not { } drawId)
        {
            await HttpApiEndpoints.ErrorAsync(context, 400, BadDrawId).ConfigureAwait(false);
            return;
        }
        var round = roundId.Length <= 200
            ? await publisher.RoundAsync(roundId, drawId.Length > 0 ? drawId : null, context.RequestAborted).ConfigureAwait(false)
            : null;
        if (round is null)
        {
            await HttpApiEndpoints.ErrorAsync(context, 404, "No such round").ConfigureAwait(false);
            return;
        }
        await WriteAsync(context, JsonSerializer.Serialize(round, DrawJsonContext.Default.PublishedRound)).ConfigureAwait(false);
    }

    private const string BadDrawId = "A draw id is 32 hexadecimal characters";

    /// <summary>The request's draw id in lower case, "" when it names none, null when it names a malformed one.</summary>
    private static string? DrawIdOf(HttpContext context)
    {
        var drawId = context.Request.Query["drawId"].ToString();
        return drawId.Length == 0 ? "" : DrawIdPattern().IsMatch(drawId) ? drawId.ToLowerInvariant() : null;
    }

    private static DrawPublisher? Publisher(HttpContext context, string stage) =>
        stage == "{0}" || StagePattern().IsMatch(stage) ? context.RequestServices.GetService<DrawPublisher>() : null;

    private static Task WriteAsync(HttpContext context, string json)
    {
        context.Response.ContentType = "application/json";
        // published data may be cached by anyone; an open round changes with every ticket
        context.Response.Headers.CacheControl = "no-cache";
        return context.Response.WriteAsync(json, context.RequestAborted);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex StagePattern();

    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    private static partial Regex DrawIdPattern();
}
