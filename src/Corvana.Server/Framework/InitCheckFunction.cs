/*
 * Counts a game start, stores the player's country and answers with the settings the client needs
 * at startup. The row is created if missing, and the start count is read before it is raised.
 */
using Corvana.Server.Hosting;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>"Framework-InitCheck": notes that the player started the game and says whether they are new.</summary>
internal sealed class InitCheckFunction(Database database, ServerSettings settings, TimeProvider clock) : ILambdaFunction
{
    public string Name => "Framework-InitCheck";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var geo = call.GetString("geo");
        // The length is tested before trimming: " de " becomes "DE", while blank text or more than
        // 8 characters falls back to the default country.
        var country = string.IsNullOrWhiteSpace(geo) || geo.Length > 8 ? settings.DefaultCountry : geo.Trim().ToUpperInvariant();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();

        var (dbid, isNew) = await database.WriteAsync(c =>
        {
            var (dbid, _) = PlayerStore.Ensure(c, uid, now);
            // Newness comes from init_count, not from Ensure's Created flag, because another
            // function such as GetDbidFunction may have created the row before the first start.
            var starts = c.Scalar<long>("SELECT init_count FROM players WHERE uid = $uid;", ("$uid", uid));
            c.Execute("UPDATE players SET init_count = init_count + 1, last_seen_at = $now, country = $country WHERE uid = $uid;",
                ("$now", now), ("$country", country), ("$uid", uid));
            return (dbid, starts == 0);
        }, ct).ConfigureAwait(false);

        var debug = settings.DebugUsers.Contains(uid, StringComparer.Ordinal);
        return FunctionResult.Ok(new InitChecksResponse(settings.Currency, isNew, debug, dbid, country));
    }
}
