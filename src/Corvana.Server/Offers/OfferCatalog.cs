/*
 * Turns the data folder's offers.json into a checked list of tasks and serves it to callers.
 * Reading Current goes through the followed file, which runs Parse only when the data folder hands
 * back a different document, and otherwise returns the list it already holds. Parse stops with a
 * FormatException at the first broken rule, so a document is accepted whole or not at all. Find
 * searches that same current list, so an id can stop resolving after an edit.
 */
using System.Text.Json;
using Corvana.Server.Storage;

namespace Corvana.Server.Offers;

/// <summary>
/// The offerwall's tasks from the data folder's offers.json. Follows edits; an edit that does not parse
/// or breaks a rule is logged and the last good list stays in force (none before any).
/// </summary>
public sealed partial class OfferCatalog(DataFiles files, ILogger<OfferCatalog> logger)
{
    public const string FileName = "offers.json";
    public const long MaxReward = 100_000;
    private const int MaxTextLength = 200;

    /// <summary>
    /// The followed file catches only FormatException from Parse, so a new rule must throw that
    /// type. Any other exception would reach whoever reads Current instead of keeping the last good
    /// list.
    /// </summary>
    private readonly FollowedDataFile<IReadOnlyList<Offer>> _file = new(files, FileName, Parse, [], reason => LogKept(logger, reason));

    public IReadOnlyList<Offer> Current => _file.Current;

    public Offer? Find(string? id) => id is null ? null : Current.FirstOrDefault(o => o.Id == id);

    /// <summary>The tasks of an offers document; <see cref="FormatException"/> names what is wrong.</summary>
    public static IReadOnlyList<Offer> Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("offers", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("offers.json must be an object with an 'offers' array");
        var offers = new List<Offer>();
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new FormatException("every offer must be an object");
            var id = Text(item, "id") ?? throw new FormatException("every offer needs an 'id'");
            // Ids compare case-sensitively, and the ledger key is built from them, so two tasks
            // sharing one would share a credit. 64 characters pass, 65 do not.
            if (id.Length is 0 or > 64 || offers.Any(o => o.Id == id))
                throw new FormatException($"the offer id \"{id}\" is empty, too long or used twice");
            var kind = Text(item, "kind");
            if (kind is null || !Offer.Kinds.Contains(kind))
                throw new FormatException($"the offer \"{id}\" has an unknown 'kind' (use {string.Join(", ", Offer.Kinds)})");
            var eventName = Text(item, "event");
            if (kind == Offer.Events && string.IsNullOrEmpty(eventName))
                throw new FormatException($"the offer \"{id}\" counts events and needs an 'event'");
            // A missing period, or one that is not a string, counts as daily; only a string with
            // another value is refused.
            var period = Text(item, "period") ?? Offer.Daily;
            if (period is not (Offer.Daily or Offer.Once))
                throw new FormatException($"the offer \"{id}\" has a 'period' other than \"day\" or \"once\"");
            var target = Number(item, "target");
            // The pattern also refuses null, which Number gives for a missing value, text or a
            // fraction such as 2.5. That lets target.Value be read below, and the upper bound
            // keeps the cast to int exact.
            if (target is not (>= 1 and <= 10_000))
                throw new FormatException($"the offer \"{id}\" needs a 'target' from 1 to 10000");
            var reward = Number(item, "reward");
            if (reward is not (>= 1 and <= MaxReward))
                throw new FormatException($"the offer \"{id}\" needs a 'reward' from 1 to {MaxReward} sats");
            offers.Add(new Offer(id, Clip(Text(item, "title") ?? id), Clip(Text(item, "description") ?? ""), kind, eventName,
                (int)target.Value, reward.Value, period));
        }
        return offers;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The kind is checked first because TryGetInt64 throws on an element that is not a number, and
    /// returns false for a fraction or overflow.
    /// </summary>
    private static long? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : null;

    private static string Clip(string text) => text.Length <= MaxTextLength ? text : text[..MaxTextLength];


    [LoggerMessage(Level = LogLevel.Error, Message = "Offers not used, the last good ones stay: {Reason}")]
    private static partial void LogKept(ILogger logger, string reason);
}
