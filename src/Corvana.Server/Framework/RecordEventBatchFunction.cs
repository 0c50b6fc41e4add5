/*
 * Takes events from the client, validates them, stores their raw JSON and adds what they count for
 * to the player's statistics. Everything is checked and summed in memory first, then one write
 * inserts the events in chunks and upserts the totals, so a rejected batch touches no table.
 * StatsRules decides which descriptions count and by how much. Identity is optional here: without
 * a player the events are still stored, but no statistics change.
 */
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

        List<JsonElement> events;
        // The mere presence of "events" makes the payload a batch; otherwise the whole object is
        // taken as a single event.
        if (payload.TryGetProperty("events", out var batch))
        {
            if (batch.ValueKind != JsonValueKind.Array)
                return FunctionResult.Error("'events' must be an array of events");
            // The capacity is capped just above the limit, so an oversized array does not reserve
            // memory for its full length at once.
            events = new List<JsonElement>(Math.Min(batch.GetArrayLength(), settings.MaxEventsPerBatch + 1));
            foreach (var item in batch.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                    return FunctionResult.Error("Every entry of 'events' must be an event object");
                events.Add(item);
            }
        }
        else
        {
            events = [payload];
        }
        // Runs after the loop, so a batch that is too long and also holds a non-object entry
        // reports the entry.
        if (events.Count > settings.MaxEventsPerBatch)
            return FunctionResult.Error($"A batch holds at most {settings.MaxEventsPerBatch} events");
        if (events.Count == 0)
            return FunctionResult.Ok(new RecordEventsResponse(0));

        var rows = new List<EventRow>(events.Count);
        foreach (var e in events)
            rows.Add(new EventRow(Text(e, "eventDescription"), Number(e, "numberInfo"), Number(e, "numberInfo2"), e.GetRawText()));
        // An empty id becomes null, which is stored as player_uid and leaves the increments empty.
        var player = call.PlayerId.Length > 0 ? call.PlayerId : null;
        var increments = player is null ? [] : SumIncrements(rows);
        // Milliseconds, unlike the seconds other framework functions store; the whole batch shares
        // this one time.
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();

        await database.WriteAsync(c =>
        {
            // 40 events go in as chunks of 16, 16 and 8.
            for (var from = 0; from < rows.Count; from += InsertChunk)
                InsertEvents(c, rows, from, Math.Min(InsertChunk, rows.Count - from), player, now);
            // Adds to the stored total unless the result would exceed the range of a double; then
            // the old total stays, since an infinite one could not be written as JSON.
            foreach (var (name, amount) in increments)
                c.Execute("INSERT INTO player_stats(player_uid, name, value) VALUES ($p, $n, $v) " +
                    "ON CONFLICT(player_uid, name) DO UPDATE SET value = CASE WHEN abs(player_stats.value + excluded.value) <= $max " +
                    "THEN player_stats.value + excluded.value ELSE player_stats.value END;",
                    ("$p", player), ("$n", name), ("$v", amount), ("$max", double.MaxValue));
            return rows.Count;
        }, ct).ConfigureAwait(false);

        return FunctionResult.Ok(new RecordEventsResponse(rows.Count));
    }

    // the totals each statistic gains, in the order the batch first names them (a loop: this runs for every batch)
    private List<(string Name, double Amount)> SumIncrements(List<EventRow> rows)
    {
        // Fetched once, so the whole batch is counted under the same rules.
        var rules = stats.Current();
        var sums = new List<(string Name, double Amount)>(4);
        foreach (var row in rows)
        {
            if (rules.For(row.Description) is not { } counted)
                continue;
            foreach (var rule in counted)
            {
                // A missing number counts as 0 in the rule's amount.
                var (name, amount) = (rule.Statistic, rule.Amount(row.NumberInfo ?? 0, row.NumberInfo2 ?? 0));
                // Searches backwards through the sums so far; at ends at -1 when the statistic is
                // not there yet. Two events adding 2 and 3 to the same statistic leave one entry
                // of 5, so the database sees one upsert per name.
                var at = sums.Count - 1;
                while (at >= 0 && sums[at].Name != name)
                    at--;
                if (at < 0)
                    sums.Add((name, amount));
                else
                    sums[at] = (name, sums[at].Amount + amount);
            }
        }
        // an overflowing sum would make the total unreadable as JSON for good
        sums.RemoveAll(s => !double.IsFinite(s.Amount));
        return sums;
    }

    // a batch goes in as few multi-row inserts; the fixed chunk keeps the prepared statements few
    private const int InsertChunk = 16;
    /// <summary>
    /// Indexed by row count: entry 2 has the value groups for $d0, $b0 and $d1, $b1, both sharing
    /// $p and $t. Entry 0 only keeps index and count aligned, as chunks have at least one row.
    /// </summary>
    private static readonly string[] InsertSql = Enumerable.Range(0, InsertChunk + 1).Select(n => n == 0 ? "" :
        "INSERT INTO events(player_uid, received_at, description, body) VALUES " +
        string.Join(", ", Enumerable.Range(0, n).Select(i => $"($p, $t, $d{i}, $b{i})")) + ";").ToArray();
    /// <summary>
    /// Parameter names by position in the chunk, built once; they must match the names generated in
    /// InsertSql.
    /// </summary>
    private static readonly string[][] InsertNames = Enumerable.Range(0, InsertChunk).Select(i => new[] { $"$d{i}", $"$b{i}" }).ToArray();

    private static void InsertEvents(System.Data.Common.DbConnection c, List<EventRow> rows, int from, int count, string? player, long now)
    {
        // Two shared values come first, then two per row, so row 1 of the chunk fills slots 4 and
        // 5.
        var args = new (string Name, object? Value)[2 + 2 * count];
        args[0] = ("$p", player);
        args[1] = ("$t", now);
        for (var i = 0; i < count; i++)
        {
            args[2 + 2 * i] = (InsertNames[i][0], rows[from + i].Description);
            args[3 + 2 * i] = (InsertNames[i][1], rows[from + i].Body);
        }
        c.Execute(InsertSql[count], args);
    }

    private static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        var text = value.GetString();
        // Cut to 512 characters for the description column; the rules match on this shortened
        // text, while body keeps the full event.
        return text is { Length: > 512 } ? text[..512] : text;
    }

    /// <summary>
    /// Null for a missing property, a non-number or a value outside the double range such as 1e999,
    /// so no infinity enters the sums.
    /// </summary>
    private static double? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    /// <summary>
    /// Holds plain values and the event's raw text, so the write works without going back to the
    /// JSON elements.
    /// </summary>
    private sealed record EventRow(string? Description, double? NumberInfo, double? NumberInfo2, string Body);
}
