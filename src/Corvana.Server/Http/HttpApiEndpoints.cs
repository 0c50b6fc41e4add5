/*
 * Maps four routes under a stage segment. Each handler first awaits CheckStageAsync and stops when
 * it returns false, then takes its services from the request's container and answers in JSON. The
 * settings go out as the text DataFiles returns, the other replies through WriteJsonAsync.
 * ErrorAsync writes the error replies, for the draw and media endpoints too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvana.Server.Framework;
using Corvana.Server.Hosting;
using Corvana.Server.Storage;

namespace Corvana.Server.Http;

/// <summary>
/// The plain JSON APIs: "/{stage}/GameSettings", "/{stage}/geo", "/{stage}/dbid" and "/{stage}/time".
/// Any stage name is served the same way (the client fills the stage from its qualifier, "live" by
/// default), and each answers GET and POST alike, since the client POSTs its envelope to some of them.
/// </summary>
internal static partial class HttpApiEndpoints
{
    public const string GameSettingsFile = "gamesettings.json";
    private static readonly string[] Methods = ["GET", "POST"];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapMethods("/{stage}/GameSettings", Methods, GameSettingsAsync);
        app.MapMethods("/{stage}/geo", Methods, GeoAsync);
        app.MapMethods("/{stage}/dbid", Methods, DbidAsync);
        app.MapMethods("/{stage}/time", Methods, TimeAsync);
    }

    private static async Task GameSettingsAsync(HttpContext context)
    {
        if (!await CheckStageAsync(context).ConfigureAwait(false))
            return;
        var files = context.RequestServices.GetRequiredService<DataFiles>();
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(files.ReadText(GameSettingsFile), context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task GeoAsync(HttpContext context)
    {
        if (!await CheckStageAsync(context).ConfigureAwait(false))
            return;
        var settings = context.RequestServices.GetRequiredService<ServerSettings>();
        // A fixed country wins over the request; the default applies only when no language tag
        // carries a region. The header's case is kept until the reply, so "en-gb" is sent as "GB".
        var country = settings.FixedCountry ?? CountryFromLanguage(context.Request.Headers.AcceptLanguage.ToString()) ?? settings.DefaultCountry;
        await WriteJsonAsync(context, new CountryReply(country.ToUpperInvariant())).ConfigureAwait(false);
    }

    private static async Task DbidAsync(HttpContext context)
    {
        if (!await CheckStageAsync(context).ConfigureAwait(false))
            return;
        var settings = context.RequestServices.GetRequiredService<ServerSettings>();
        // The query value is the starting point; a POST body replaces it only when it is an object
        // with a string UID. Otherwise, as with a numeric UID, the query value stands.
        var uid = context.Request.Query["UID"].ToString();
        if (HttpMethods.IsPost(context.Request.Method))
        {
            var body = await RequestBody.ReadAsync(context.Request, settings.MaxHttpBytes, context.RequestAborted).ConfigureAwait(false);
            if (body is null)
            {
                await ErrorAsync(context, 413, "The request body is too large").ConfigureAwait(false);
                return;
            }
            try
            {
                // An empty body is not valid JSON, so a POST without one gets a 400 even when the
                // query names a UID.
                using var document = JsonDocument.Parse(body);
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("UID", out var value)
                    && value.ValueKind == JsonValueKind.String)
                    uid = value.GetString() ?? "";
            }
            catch (JsonException)
            {
                await ErrorAsync(context, 400, "The request body is not valid JSON").ConfigureAwait(false);
                return;
            }
        }
        // Checked after both sources are merged, so the 1 to 128 character range holds for
        // whatever reaches the database.
        if (uid.Length is 0 or > 128)
        {
            await ErrorAsync(context, 400, "The request names no UID").ConfigureAwait(false);
            return;
        }

        var database = context.RequestServices.GetRequiredService<Database>();
        var now = context.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        // The read comes first so that a uid that already has a dbid causes no write; only a null
        // result goes on to PlayerStore.Ensure, which is given the time in Unix seconds.
        var dbid = await database.ReadAsync(c => PlayerStore.FindDbid(c, uid), context.RequestAborted).ConfigureAwait(false)
            ?? (await database.WriteAsync(c => PlayerStore.Ensure(c, uid, now), context.RequestAborted).ConfigureAwait(false)).Dbid;
        await WriteJsonAsync(context, new DbidResponse(dbid)).ConfigureAwait(false);
    }

    private static async Task TimeAsync(HttpContext context)
    {
        if (!await CheckStageAsync(context).ConfigureAwait(false))
            return;
        var now = context.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        await WriteJsonAsync(context, new TimeReply(now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
    }

    /// <summary>"en-GB,en;q=0.9" gives "GB"; a language without region gives nothing.</summary>
    internal static string? CountryFromLanguage(string acceptLanguage)
    {
        // Tags are tried in header order and quality weights are ignored: "en,fr-CA;q=0.5,en-US"
        // skips "en" and gives "CA".
        foreach (var part in acceptLanguage.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var tag = part.Split(';')[0];
            var match = RegionPattern().Match(tag);
            if (match.Success)
                return match.Groups[1].Value;
        }
        return null;
    }

    /// <summary>
    /// When this returns false the 404 has already been written, so the caller must return without
    /// touching the response.
    /// </summary>
    internal static async Task<bool> CheckStageAsync(HttpContext context)
    {
        var stage = context.Request.RouteValues["stage"] as string ?? "";
        // "{0}" is what a client sends before it knows its qualifier; serve it as the default stage
        if (stage == "{0}" || StagePattern().IsMatch(stage))
            return true;
        await ErrorAsync(context, 404, "Unknown stage").ConfigureAwait(false);
        return false;
    }

    private static Task WriteJsonAsync<T>(HttpContext context, T value)
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(value, Lambda.ServerJson.Options), context.RequestAborted);
    }

    /// <summary>
    /// The status and content type must be set before the write, which starts the response and
    /// fixes its headers. Callers return right after this, since the body is then complete.
    /// </summary>
    public static Task ErrorAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(new HttpError(message), ErrorJsonContext.Default.HttpError));
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex StagePattern();

    /// <summary>
    /// Language, an optional four-letter script, then a two-letter region, which is the captured
    /// group: "zh-Hant-TW" gives "TW". The numeric region in "es-419" does not match.
    /// </summary>
    [GeneratedRegex("^[A-Za-z]{2,3}[-_](?:[A-Za-z]{4}[-_])?([A-Za-z]{2})$")]
    private static partial Regex RegionPattern();
}

public sealed record CountryReply(string country);

/// <summary>
/// Unix time in milliseconds, unlike the seconds passed to the player store.
/// </summary>
public sealed record TimeReply(long time);
