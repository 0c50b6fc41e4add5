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

        var rows = events.Select(e => new EventRow(Text(e, "eventDescription"), Number(e, "numberInfo"), Number(e, "numberInfo2"), e.GetRawText())).ToList();
        var player = call.PlayerId.Length > 0 ? call.PlayerId : null;
        var increments = player is null
            ? []
            : rows.SelectMany(r => stats.Increments(r.Description, r.NumberInfo ?? 0, r.NumberInfo2 ?? 0))
                .GroupBy(i => i.Name).Select(g => (Name: g.Key, Amount: g.Sum(i => i.Amount)))
                // an overflowing sum would make the total unreadable as JSON for good
                .Where(i => double.IsFinite(i.Amount)).ToList();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();

        await database.WriteAsync(c =>
        {
            foreach (var row in rows)
                c.Execute("INSERT INTO events(player_uid, received_at, description, body) VALUES ($p, $t, $d, $body);",
                    ("$p", player), ("$t", now), ("$d", row.Description), ("$body", row.Body));
            foreach (var (name, amount) in increments)
                c.Execute("INSERT INTO player_stats(player_uid, name, value) VALUES ($p, $n, $v) " +
                    "ON CONFLICT(player_uid, name) DO UPDATE SET value = CASE WHEN abs(player_stats.value + excluded.value) <= $max " +
                    "THEN player_stats.value + excluded.value ELSE player_stats.value END;",
                    ("$p", player), ("$n", name), ("$v", amount), ("$max", double.MaxValue));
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

    private sealed record EventRow(string? Description, double? NumberInfo, double? NumberInfo2, string Body);
}
