/*
 * Turns messages.json into a list of messages that is rebuilt only when the underlying document
 * object changes. All does the parsing and caching, Find searches its result, and CatalogMessage
 * answers questions about one entry from a JSON tree parsed once. Callers that want to alter a
 * message take a copy through Node.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Storage;

namespace Corvana.Server.Framework;

/// <summary>The server messages of messages.json (<c>{"messages":[...]}</c>), in file order.</summary>
public sealed class MessageCatalog(DataFiles files)
{
    public const string FileName = "messages.json";

    /// <summary>
    /// Document and messages are swapped as one object, so a reader cannot pair the list of one
    /// document with another. Threads that miss together may each build a list; the last one
    /// written stays.
    /// </summary>
    private Snapshot? _cache;

    public IReadOnlyList<CatalogMessage> All()
    {
        var document = files.ReadDocument(FileName);
        var cache = Volatile.Read(ref _cache);
        // Compares by reference, not content: a new JsonDocument instance triggers a rebuild even
        // if its text is the same.
        if (cache is not null && ReferenceEquals(cache.Document, document))
            return cache.Messages;
        var messages = new List<CatalogMessage>();
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("messages", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in list.EnumerateArray())
            {
                // Entries that are not objects or lack a non-empty string guid are left out,
                // without failing the rest of the file.
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("guid", out var guid)
                    || guid.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(guid.GetString()))
                    continue;
                messages.Add(new CatalogMessage(guid.GetString()!, item.GetRawText()));
            }
        }
        Volatile.Write(ref _cache, new Snapshot(document, messages));
        return messages;
    }

    private sealed record Snapshot(JsonDocument Document, IReadOnlyList<CatalogMessage> Messages);

    /// <summary>
    /// The comparison is case-sensitive, and if a guid occurs twice the first in file order wins.
    /// </summary>
    public CatalogMessage? Find(string guid) => All().FirstOrDefault(m => m.Guid == guid);
}

/// <summary>One message as written in the file; <see cref="Node"/> gives a fresh copy to adjust per player.</summary>
public sealed class CatalogMessage(string guid, string json)
{
    /// <summary>
    /// Shared by every caller of the cached message, so it must stay unmodified; Node clones it for
    /// that reason.
    /// </summary>
    private readonly JsonObject _node = JsonNode.Parse(json)!.AsObject();

    public string Guid { get; } = guid;

    public JsonObject Node() => _node.DeepClone().AsObject();

    public string? ActionType => _node["info"]?["clickAction"]?["type"] is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;

    /// <summary>How often the message may be shown, when it recurs; null for a one-time message.</summary>
    public int? MaxTimesToShow =>
        _node["recurringConditions"] is JsonObject r && r["maxTimesToShow"] is JsonValue v && v.TryGetValue<int>(out var max) ? max : null;

    public bool IsRecurring => _node["recurringConditions"] is JsonObject;

    /// <summary>Sats of a server-side reward: the <c>rewards</c> entries whose <c>prop</c> is "sats".</summary>
    public long RewardSats()
    {
        // Entries without a positive whole amount are skipped: "sats" 50, "SATS" 25 and "sats" -5
        // total 75.
        long total = 0;
        if (_node["info"]?["clickAction"]?["rewards"] is JsonArray rewards)
            foreach (var reward in rewards.OfType<JsonObject>())
                if (reward["prop"] is JsonValue p && p.TryGetValue<string>(out var prop) && prop.Equals("sats", StringComparison.OrdinalIgnoreCase)
                    && reward["amount"] is JsonValue a && a.TryGetValue<long>(out var amount) && amount > 0)
                    total += amount;
        return total;
    }
}
