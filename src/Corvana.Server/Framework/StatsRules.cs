/*
 * Turns two JSON documents into a lookup from an event's description to the statistics it raises
 * and by how much. Current fetches both documents, reuses the cached Snapshot while they are the
 * same instances, and otherwise runs Parse and stores a new one. A caller asks the returned Parsed
 * for an event's rules with For, then calls Amount on each Rule. TotalPrefix and Defaults each go
 * through Current again, so code that needs several values to agree should hold on to one Parsed.
 */
using System.Text.Json;
using Corvana.Server.Http;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>
/// Which events count into which lifetime statistic: the game settings' <c>statsSettings</c> (the rules
/// the client counts with), unless stats.json carries its own; plus stats.json's
/// <c>lifetimeStatDefaults</c>. Re-read when either file changes.
/// </summary>
public sealed class StatsRules(DataFiles files)
{
    public const string FileName = "stats.json";

    // one reference, swapped whole, so concurrent readers never see a torn pair
    private Snapshot? _cache;

    public string TotalPrefix => Current().TotalPrefix;

    public IReadOnlyDictionary<string, double> Defaults => Current().Defaults;

    /// <summary>The rules in force now, for counting many events against one look at the files.</summary>
    public Parsed Current()
    {
        var settings = files.TryReadDocument(HttpApiEndpoints.GameSettingsFile);
        var stats = files.TryReadDocument(FileName);
        var cache = Volatile.Read(ref _cache);
        // Identity decides reuse, not content: a different JsonDocument instance for either file,
        // or one turning null, forces a new parse. Two nulls match as well, so absent files are
        // parsed once.
        if (cache is not null && ReferenceEquals(cache.Settings, settings) && ReferenceEquals(cache.Stats, stats))
            return cache.Rules;
        var parsed = Parse(settings?.RootElement, stats?.RootElement);
        // Threads that miss together each parse and the last write stays; each still returns rules
        // matching the documents it read.
        Volatile.Write(ref _cache, new Snapshot(settings, stats, parsed));
        return parsed;
    }

    private static Parsed Parse(JsonElement? settings, JsonElement? stats)
    {
        JsonElement? source = null;
        if (stats is { ValueKind: JsonValueKind.Object } s)
        {
            // Sources are chosen whole, never merged: a statsSettings object in stats.json first,
            // then stats.json itself if it has trackedStats, then the game settings. A chosen
            // source without totalPrefix therefore gets "total", not the prefix from the game
            // settings.
            if (s.TryGetProperty("statsSettings", out var own) && own.ValueKind == JsonValueKind.Object)
                source = own;
            else if (s.TryGetProperty("trackedStats", out _))
                source = s;
        }
        if (source is null && settings is { ValueKind: JsonValueKind.Object } g
            && g.TryGetProperty("statsSettings", out var fromSettings) && fromSettings.ValueKind == JsonValueKind.Object)
            source = fromSettings;

        var prefix = "total";
        var tracked = new Dictionary<string, List<Rule>>(StringComparer.Ordinal);
        if (source is { } config)
        {
            // Must be read before the rules, since the prefix is built into each statistic's name:
            // "total" and "Wins" give "totalWins".
            if (config.TryGetProperty("totalPrefix", out var p) && p.ValueKind == JsonValueKind.String)
                prefix = p.GetString() ?? prefix;
            if (config.TryGetProperty("trackedStats", out var map) && map.ValueKind == JsonValueKind.Object)
            {
                foreach (var entry in map.EnumerateObject())
                {
                    // A value that is not an array leaves the event unlisted, so For returns null;
                    // an array without usable rules gives an empty list instead.
                    if (entry.Value.ValueKind != JsonValueKind.Array)
                        continue;
                    var list = new List<Rule>();
                    foreach (var rule in entry.Value.EnumerateArray())
                    {
                        if (rule.ValueKind != JsonValueKind.Object)
                            continue;
                        var property = rule.TryGetProperty("propertyToIncrement", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : null;
                        // A missing or non-string incrementBy becomes "", which Amount maps to
                        // numberInfo2. Only the JSON string "1" counts one; the number 1 does not.
                        var by = rule.TryGetProperty("incrementBy", out var inc) && inc.ValueKind == JsonValueKind.String ? inc.GetString() : "";
                        if (!string.IsNullOrEmpty(property))
                            list.Add(new Rule(prefix + property, by ?? ""));
                    }
                    tracked[entry.Name] = list;
                }
            }
        }

        var defaults = new Dictionary<string, double>(StringComparer.Ordinal);
        // Defaults come from stats.json alone, and their names are used as written, without the
        // prefix.
        if (stats is { ValueKind: JsonValueKind.Object } st && st.TryGetProperty("lifetimeStatDefaults", out var d) && d.ValueKind == JsonValueKind.Object)
            foreach (var entry in d.EnumerateObject())
                if (entry.Value.ValueKind == JsonValueKind.Number)
                    defaults[entry.Name] = entry.Value.GetDouble();
        return new Parsed(prefix, tracked, defaults);
    }

    private sealed record Snapshot(JsonDocument? Settings, JsonDocument? Stats, Parsed Rules);

    public sealed record Parsed(string TotalPrefix, Dictionary<string, List<Rule>> Tracked, Dictionary<string, double> Defaults)
    {
        /// <summary>The rules one kind of event counts by, or null when it counts into none.</summary>
        public List<Rule>? For(string? description) =>
            description is not null && Tracked.TryGetValue(description, out var list) ? list : null;
    }

    /// <summary>One statistic (its full name) and what an event adds to it.</summary>
    public sealed record Rule(string Statistic, string Source)
    {
        public double Amount(double numberInfo, double numberInfo2) => Source switch
        {
            "1" => 1,
            "numberInfo" => numberInfo,
            _ => numberInfo2,
        };
    }
}
