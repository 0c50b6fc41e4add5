/*
 * Turns the text of the settings file into one validated object that lookups can share without
 * parsing again. Parse is the sole way in: it reads the JSON, checks collectables and timer,
 * indexes the prize entries, and hands everything to the private constructor. Bad collectables or
 * a bad timer reject the whole text with a FormatException, while unusable prize entries are just
 * skipped. GameSettingsProvider keeps the last result and compares its Text with the file to
 * decide whether to parse again.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Game.Settings;

/// <summary>One collectable prize of the game settings, as far as the server needs it.</summary>
public sealed record CollectableInfo(string Id, string DisplayName, string Description, string SpriteName, bool StartUnlocked, double Weighting);

/// <summary>An immutable parse of gamesettings.json: the typed values the game functions use and the whole
/// document, which the state reply sends back with its live fields filled in.</summary>
public sealed class GameSettingsSnapshot
{
    public const string FileName = "gamesettings.json";
    public const float DefaultQuizMaxTimer = 15f;

    /// <summary>
    /// Keyed by ordinal id, so lookups are case-sensitive. ToDictionary throws on a repeated key,
    /// which is why Parse rejects duplicate ids first.
    /// </summary>
    private readonly Dictionary<string, CollectableInfo> _collectables;
    /// <summary>
    /// The values are nodes inside _document, not copies: changing one changes this snapshot for
    /// every later reader and clone.
    /// </summary>
    private readonly Dictionary<string, JsonObject> _prizeEntries;
    private readonly JsonObject _document;

    private GameSettingsSnapshot(string text, JsonObject document, List<CollectableInfo> collectables,
        Dictionary<string, JsonObject> prizeEntries, float quizMaxTimer, bool interstitialBeforeQuestions, DrawSchedule schedule)
    {
        Text = text;
        _document = document;
        Collectables = collectables;
        _collectables = collectables.ToDictionary(c => c.Id, StringComparer.Ordinal);
        _prizeEntries = prizeEntries;
        QuizMaxTimer = quizMaxTimer;
        InterstitialBeforeQuestions = interstitialBeforeQuestions;
        Schedule = schedule;
    }

    /// <summary>
    /// The exact input, kept so that GameSettingsProvider can tell an unchanged file from an edited
    /// one.
    /// </summary>
    public string Text { get; }

    public IReadOnlyList<CollectableInfo> Collectables { get; }

    /// <summary>Seconds per question.</summary>
    public float QuizMaxTimer { get; }

    /// <summary>The ad settings may put an interstitial in front of a question (timer stopped meanwhile).</summary>
    public bool InterstitialBeforeQuestions { get; }

    public DrawSchedule Schedule { get; }

    /// <summary>
    /// The null check comes first because a dictionary lookup throws on a null key; unknown ids
    /// also give null.
    /// </summary>
    public CollectableInfo? FindCollectable(string? id) => id is null ? null : _collectables.GetValueOrDefault(id);

    /// <summary>The settings document's own <c>prizes</c> entry for an id, if it has one.</summary>
    public JsonObject? FindPrizeEntry(string id) => _prizeEntries.GetValueOrDefault(id);

    /// <summary>A fresh, mutable copy of the whole document.</summary>
    public JsonObject CloneDocument() => (JsonObject)_document.DeepClone();

    /// <summary>Parses the settings text; throws <see cref="FormatException"/> with a readable reason.</summary>
    public static GameSettingsSnapshot Parse(string text)
    {
        JsonObject document;
        try
        {
            // Comments and trailing commas are tolerated. Valid JSON that is no object, such as an
            // array or a bare null, fails the cast and reaches the throw.
            document = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException($"{FileName}: the document must be a JSON object");
        }
        catch (JsonException e)
        {
            // Converted because GameSettingsProvider catches only FormatException when it falls
            // back to the previous settings.
            throw new FormatException($"{FileName}: not valid JSON ({e.Message})");
        }

        var collectables = new List<CollectableInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (document["collectables"] is JsonArray list)
        {
            var index = 0;
            foreach (var node in list)
            {
                // Counted up before the checks, so messages number entries from 1.
                index++;
                if (node is not JsonObject entry || ReadString(entry, "id") is not { Length: > 0 } id)
                {
                    throw new FormatException($"{FileName}: collectable #{index} has no id");
                }

                if (!seen.Add(id))
                {
                    throw new FormatException($"{FileName}: collectable #{index} repeats the id \"{id}\"");
                }

                // Missing or wrongly typed optional fields take defaults: the name falls back to
                // the id, texts to empty, the flag to false and the weighting to 0.
                collectables.Add(new CollectableInfo(
                    id,
                    ReadString(entry, "displayName") ?? id,
                    ReadString(entry, "description") ?? "",
                    ReadString(entry, "spriteName") ?? "",
                    ReadBool(entry, "startUnlocked"),
                    ReadNumber(entry, "weighting") ?? 0));
            }
        }

        var prizeEntries = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        if (document["prizes"] is JsonArray prizes)
        {
            foreach (var node in prizes)
            {
                if (node is JsonObject entry && ReadString(entry, "id") is { Length: > 0 } id)
                {
                    // On a repeated id the first entry wins, without an error.
                    prizeEntries.TryAdd(id, entry);
                }
            }
        }

        var timer = (float)(ReadNumber(document, "quizMaxTimer") ?? DefaultQuizMaxTimer);
        // Checked after narrowing to float: 1e39 becomes infinity and 1e-50 becomes 0, so both are
        // refused. The negated comparison would also catch NaN. A missing or non-numeric value has
        // already become 15.
        if (!(timer > 0) || float.IsInfinity(timer))
        {
            throw new FormatException($"{FileName}: quizMaxTimer must be a positive number of seconds");
        }

        var interstitial = document["adSettings"] is JsonObject ads && ReadBool(ads, "interAfterCorrectAnswer");
        var schedule = DrawSchedule.FromSettings(document[DrawSchedule.FileKey] as JsonObject);
        return new GameSettingsSnapshot(text, document, collectables, prizeEntries, timer, interstitial, schedule);
    }

    /// <summary>
    /// Absent keys, JSON nulls and other types all give null, so callers need a single fallback.
    /// </summary>
    private static string? ReadString(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool ReadBool(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>
    /// The kind is tested first, so a quoted "20" counts as missing instead of being converted.
    /// </summary>
    private static double? ReadNumber(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;
}
