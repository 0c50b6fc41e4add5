using System.Text.Json;

namespace Halvo.Stats;

/// <summary>Reads and merges the name → value objects of the stored form and the server's answer.</summary>
public static class StatTable
{
    /// <summary>The finite numbers of a JSON object text; members that are not numbers are skipped, and a text that is no object gives none.</summary>
    public static Dictionary<string, float>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetDouble(out var d) && float.IsFinite((float)d))
                    values[member.Name] = (float)d;
            }
            return values;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Stored and server values together, the larger one per name: a value counted on this device before the
    /// server answered must not hide a larger total the server holds (a new device), nor the reverse.
    /// </summary>
    public static Dictionary<string, float> Merge(IReadOnlyDictionary<string, float>? stored, IReadOnlyDictionary<string, float>? server)
    {
        var merged = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var source in new[] { stored, server })
        {
            if (source is null)
                continue;
            foreach (var (name, value) in source)
                merged[name] = merged.TryGetValue(name, out var held) ? Math.Max(held, value) : value;
        }
        return merged;
    }
}
