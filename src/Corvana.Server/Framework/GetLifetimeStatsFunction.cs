using System.Text.Json;
using Corvana.Server.Lambda;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// "Framework-GetLifetimeStats": the player's lifetime statistics as counted from their recorded
/// events, over stats.json's defaults, as JSON text inside <c>dictionary</c> (empty when there are none).
/// </summary>
internal sealed class GetLifetimeStatsFunction(Database database, StatsRules stats) : ILambdaFunction
{
    public string Name => "Framework-GetLifetimeStats";

    public async ValueTask<FunctionResult> InvokeAsync(FunctionCall call, CancellationToken ct)
    {
        if (!Player.TryGet(call, out var uid, out var error))
            return error;
        var counted = await database.ReadAsync(c => c.Query("SELECT name, value FROM player_stats WHERE player_uid = $p;",
            r => (r.GetString(0), r.GetDouble(1)), ("$p", uid)), ct).ConfigureAwait(false);

        var values = new SortedDictionary<string, double>(StringComparer.Ordinal);
        foreach (var (name, value) in stats.Defaults)
            values[name] = value;
        // a total stored non-finite by an older server cannot be written as JSON: its default stands
        foreach (var (name, value) in counted)
            if (double.IsFinite(value))
                values[name] = value;
        var text = values.Count == 0 ? "" : JsonSerializer.Serialize(values, ServerJson.Options);
        return FunctionResult.Ok(new LifetimeStatsReturnObj(text));
    }
}
