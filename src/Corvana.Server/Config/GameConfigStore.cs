using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Storage;

namespace Corvana.Server.Config;

/// <summary>
/// The per-version game configuration from the data folder's config.json:
/// <c>{"default":{...},"versions":{"1.0.0":{...}}}</c>. A version's object overrides the default
/// member by member; an unknown version gets the default. Edits apply to the next request.
/// </summary>
public sealed class GameConfigStore(DataFiles files)
{
    public const string FileName = "config.json";

    /// <summary>The JSON text of the config object for <paramref name="version"/>.</summary>
    public string ConfigFor(string version)
    {
        var root = files.ReadDocument(FileName).RootElement;
        var merged = new JsonObject();
        if (root.TryGetProperty("default", out var defaults) && defaults.ValueKind == JsonValueKind.Object)
            Overlay(merged, defaults);
        if (root.TryGetProperty("versions", out var versions) && versions.ValueKind == JsonValueKind.Object
            && versions.TryGetProperty(version, out var own) && own.ValueKind == JsonValueKind.Object)
            Overlay(merged, own);
        return merged.ToJsonString(Lambda.ServerJson.Options);
    }

    public DateTimeOffset LastModified => files.LastModified(FileName);

    /// <summary>Every <c>awsQualifier</c> the configuration hands out; the invoke route accepts them.</summary>
    public IReadOnlySet<string> AwsQualifiers()
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        if (!files.Exists(FileName))
            return found;
        var root = files.ReadDocument(FileName).RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            return found;
        Collect(root, "default", found);
        if (root.TryGetProperty("versions", out var versions) && versions.ValueKind == JsonValueKind.Object)
            foreach (var version in versions.EnumerateObject())
                if (version.Value.ValueKind == JsonValueKind.Object)
                    AddQualifier(version.Value, found);
        return found;
    }

    private static void Collect(JsonElement root, string name, HashSet<string> found)
    {
        if (root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Object)
            AddQualifier(value, found);
    }

    private static void AddQualifier(JsonElement config, HashSet<string> found)
    {
        if (config.TryGetProperty("awsQualifier", out var q) && q.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(q.GetString()))
            found.Add(q.GetString()!);
    }

    private static void Overlay(JsonObject target, JsonElement source)
    {
        foreach (var property in source.EnumerateObject())
            target[property.Name] = JsonNode.Parse(property.Value.GetRawText());
    }
}
