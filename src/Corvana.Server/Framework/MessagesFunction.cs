/*
 * Serves the message catalogue to a player and keeps their show and click counts. InvokeAsync
 * picks the operation: AllAsync filters the catalogue by stored counts and claims, "get" looks up
 * a single entry, and CountAsync raises one counter. Message content comes from MessageCatalog and
 * per-player state from message_views and reward_claims; WithSeen joins the two for both kinds of
 * listing.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-Messages-2": without <c>op</c> the messages for the player, each with the server's
/// <c>seen</c> count; <c>op</c> "get" one message by <c>guid</c>; "markSeen" and "clicked" count a
/// show or an action. A one-time message is not offered again once seen, a recurring one once seen
/// <c>maxTimesToShow</c> times, and a reward once claimed (an unclaimed reward keeps coming back);
/// "get" returns a message whatever its counts.
/// </summary>
internal sealed class MessagesFunction(Database database, MessageCatalog catalog, TimeProvider clock) : ILambdaFunction
{
    public string Name => "Framework-Messages-2";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var op = call.GetString("op");
        var guid = call.GetString("guid");
        switch (op)
        {
            // A missing op and an empty one both mean the full list.
            case null or "":
                return await AllAsync(uid, call.BaseAddress, ct).ConfigureAwait(false);
            case "get":
                if (string.IsNullOrEmpty(guid))
                    return FunctionResult.Error("'guid' is required");
                var message = catalog.Find(guid);
                // An unknown guid gives an empty list here, whereas the counting operations below
                // answer it with an error.
                if (message is null)
                    return FunctionResult.OkJson("{\"messages\":[]}");
                var seen = await database.ReadAsync(c => c.Scalar<long>(
                    "SELECT seen FROM message_views WHERE player_uid = $p AND guid = $g;", ("$p", uid), ("$g", guid)), ct).ConfigureAwait(false);
                return FunctionResult.OkJson(new JsonObject { ["messages"] = new JsonArray(WithSeen(message, (int)seen, call.BaseAddress)) }.ToJsonString(ServerJson.Options));
            case "markSeen" or "clicked":
                if (string.IsNullOrEmpty(guid))
                    return FunctionResult.Error("'guid' is required");
                // Checked before writing, so message_views gains no rows for guids outside the
                // catalogue.
                if (catalog.Find(guid) is null)
                    return FunctionResult.Error($"Unknown message '{guid}'");
                return await CountAsync(uid, guid, op == "markSeen", ct).ConfigureAwait(false);
            default:
                return FunctionResult.Error($"Unknown op '{op}'");
        }
    }

    private async Task<FunctionResult> AllAsync(string uid, Uri? baseAddress, CancellationToken ct)
    {
        // Both lookups are loaded once up front, so the loop below runs no query per message.
        // Guids are matched by exact case, as in the catalogue.
        var (views, claims) = await database.ReadAsync(c => (
            c.Query("SELECT guid, seen FROM message_views WHERE player_uid = $p;", r => (r.GetString(0), r.GetInt32(1)), ("$p", uid))
                .ToDictionary(v => v.Item1, v => v.Item2, StringComparer.Ordinal),
            c.Query("SELECT message_guid FROM reward_claims WHERE player_uid = $p;", r => r.GetString(0), ("$p", uid))
                .ToHashSet(StringComparer.Ordinal)), ct).ConfigureAwait(false);

        var list = new JsonArray();
        foreach (var message in catalog.All())
        {
            // A message without a row in message_views counts as seen 0 times.
            var seen = views.GetValueOrDefault(message.Guid);
            // Comes before the count rule because a claim ends any message, even a recurring one
            // with shows left.
            if (claims.Contains(message.Guid))
                continue;
            // an unclaimed gift comes back until it is claimed; other one-time messages show once
            var used = message.IsRecurring ? seen >= (message.MaxTimesToShow ?? int.MaxValue) : seen > 0 && message.ActionType != "Reward";
            // With maxTimesToShow 3 a recurring message is listed at seen 0, 1 and 2 and dropped
            // at 3; without a limit it stays. A one-time message is dropped at seen 1, unless its
            // action type is "Reward".
            if (used)
                continue;
            list.Add(WithSeen(message, seen, baseAddress));
        }
        return FunctionResult.OkJson(new JsonObject { ["messages"] = list }.ToJsonString(ServerJson.Options));
    }

    private async Task<FunctionResult> CountAsync(string uid, string guid, bool seen, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var (s, k) = await database.WriteAsync(c =>
        {
            // The first show or click creates the row with that counter at 1 and the other at its
            // default 0; later ones add 1 in the database itself. Each branch touches only its own
            // counter and time, so a click does not use up a show.
            c.Execute(seen
                ? "INSERT INTO message_views(player_uid, guid, seen, last_seen_at) VALUES ($p, $g, 1, $now) " +
                  "ON CONFLICT(player_uid, guid) DO UPDATE SET seen = message_views.seen + 1, last_seen_at = $now;"
                : "INSERT INTO message_views(player_uid, guid, clicked, last_clicked_at) VALUES ($p, $g, 1, $now) " +
                  "ON CONFLICT(player_uid, guid) DO UPDATE SET clicked = message_views.clicked + 1, last_clicked_at = $now;",
                ("$p", uid), ("$g", guid), ("$now", now));
            // Read back within the same write, so the reply includes the increment just made. The
            // upsert guarantees the row that Single expects.
            return c.Query("SELECT seen, clicked FROM message_views WHERE player_uid = $p AND guid = $g;",
                r => (r.GetInt32(0), r.GetInt32(1)), ("$p", uid), ("$g", guid)).Single();
        }, ct).ConfigureAwait(false);
        return FunctionResult.Ok(new MessageReport(guid, s, k));
    }

    /// <summary>
    /// Adjusts a clone, so one player's count and address do not leak into the cached message. The
    /// count goes inside recurringConditions, so a one-time message carries no seen value.
    /// </summary>
    private static JsonObject WithSeen(CatalogMessage message, int seen, Uri? baseAddress)
    {
        var node = message.Node();
        if (node["recurringConditions"] is JsonObject recurring)
            recurring["seen"] = seen;
        if (node["info"] is JsonObject info && info["imageURL"] is JsonValue url && url.TryGetValue<string>(out var path))
            info["imageURL"] = AbsoluteImageUrl(path, baseAddress);
        return node;
    }

    /// <summary>A picture path of the catalogue ("/media/...") as a full address of this backend; full addresses stay as they are.</summary>
    public static string AbsoluteImageUrl(string path, Uri? baseAddress)
    {
        // Only paths with a single leading slash are rewritten. "//host/a.png" already names a
        // host and is returned as it came, as is everything when no base address is known.
        if (baseAddress is null || !path.StartsWith('/') || path.StartsWith("//", StringComparison.Ordinal))
            return path;
        // The base path is put in front by hand, since resolving a path with a leading slash would
        // replace it: base path "/api/" and "/media/a.png" give "/api/media/a.png".
        return new Uri(baseAddress, baseAddress.AbsolutePath.TrimEnd('/') + path).AbsoluteUri;
    }
}
