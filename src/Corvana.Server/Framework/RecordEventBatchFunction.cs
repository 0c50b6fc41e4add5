using System.Text.Json;
using Corvana.Server.Hosting;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-RecordEventBatch": stores one event (a bare event object) or a batch (<c>{"events":[...]}</c>)
/// and adds the tracked ones to the player's lifetime statistics. A batch is stored whole or not at all.
/// </summary>
internal sealed class RecordEventBatchFunction(Database database, StatsRules stats, ServerSettings settings, TimeProvider clock) : ILambdaFunction
{
    public string Name => LambdaEndpoints.EventBatchFunction;

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        var payload = call.Payload;
        if (payload.ValueKind != JsonValueKind.Object)
            return FunctionResult.Error("An event or an event batch object is expected");

        var events = new List<JsonElement>();
        if (payload.TryGetProperty("events", out var batch))
        {
            if (batch.ValueKind != JsonValueKind.Array)
                return FunctionResult.Error("'events' must be an array of events");
            foreach (var item in batch.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    return FunctionResult.Error("Every entry of 'events' must be an event object");
                events.Add(item);
            }
        }
        else
        {
            events.Add(payload);
        }
        if (events.Count > settings.MaxEventsPerBatch)
            return FunctionResult.Error($"A batch holds at most {settings.MaxEventsPerBatch} events");
        if (events.Count == 0)
            return FunctionResult.Ok(new RecordEventsResponse(0));

        var rows = events.Select(e => new EventRow(
            Text(e, "UID"), Text(e, "location"), Text(e, "eventDescription"), Text(e, "eventDescription2"), Text(e, "eventDescription3"),
            Number(e, "numberInfo"), Number(e, "numberInfo2"), e.GetRawText())).ToList();
        var player = call.PlayerId.Length > 0 ? call.PlayerId : null;
        var increments = player is null
            ? []
            : rows.SelectMany(r => stats.Increments(r.Description, r.NumberInfo ?? 0, r.NumberInfo2 ?? 0))
                .GroupBy(i => i.Name).Select(g => (Name: g.Key, Amount: g.Sum(i => i.Amount))).ToList();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();

        await database.WriteAsync(c =>
        {
            using var insert = c.Command(
                "INSERT INTO events(player_uid, identity_id, received_at, uid, location, description, description2, description3, number_info, number_info2, body) " +
                "VALUES ($p, $i, $t, $uid, $loc, $d1, $d2, $d3, $n1, $n2, $body);",
                ("$p", player), ("$i", call.IdentityId), ("$t", now), ("$uid", null), ("$loc", null), ("$d1", null), ("$d2", null),
                ("$d3", null), ("$n1", null), ("$n2", null), ("$body", null));
            foreach (var row in rows)
            {
                insert.Parameters["$uid"].Value = (object?)row.Uid ?? DBNull.Value;
                insert.Parameters["$loc"].Value = (object?)row.Location ?? DBNull.Value;
                insert.Parameters["$d1"].Value = (object?)row.Description ?? DBNull.Value;
                insert.Parameters["$d2"].Value = (object?)row.Description2 ?? DBNull.Value;
                insert.Parameters["$d3"].Value = (object?)row.Description3 ?? DBNull.Value;
                insert.Parameters["$n1"].Value = (object?)row.NumberInfo ?? DBNull.Value;
                insert.Parameters["$n2"].Value = (object?)row.NumberInfo2 ?? DBNull.Value;
                insert.Parameters["$body"].Value = row.Body;
                insert.ExecuteNonQuery();
            }
            foreach (var (name, amount) in increments)
                c.Execute("INSERT INTO player_stats(player_uid, name, value) VALUES ($p, $n, $v) " +
                    "ON CONFLICT(player_uid, name) DO UPDATE SET value = value + excluded.value;",
                    ("$p", player), ("$n", name), ("$v", amount));
            return rows.Count;
        }, ct).ConfigureAwait(false);

        return FunctionResult.Ok(new RecordEventsResponse(rows.Count));
    }

    private static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        var text = value.GetString();
        return text is { Length: > 512 } ? text[..512] : text;
    }

    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    private sealed record EventRow(string? Uid, string? Location, string? Description, string? Description2, string? Description3,
        double? NumberInfo, double? NumberInfo2, string Body);
}
