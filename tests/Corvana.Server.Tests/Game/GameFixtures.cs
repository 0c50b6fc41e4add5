/*
 * Supplies repeatable input for the game tests: number sources in place of real chance, and JSON
 * for questions and settings. ScriptedRandom and SeededDrawSeeds stand behind the game's own
 * interfaces and record what was asked or handed out, so a test can both steer and inspect them.
 * GameFixtures builds texts that GameHarness writes to files, while Bank parses the question text
 * directly.
 */
using System.Text.Json;
using Corvana.Server.Game;
using Corvana.Server.Game.Draws;
using Corvana.Server.Game.Questions;

namespace Corvana.Server.Tests.Game;

/// <summary>Deterministic chance: values come from a seeded generator, or from a script when given.</summary>
internal sealed class ScriptedRandom(int seed = 7) : IGameRandom
{
    private readonly Random _random = new(seed);
    private readonly Queue<long> _script = new();

    /// <summary>
    /// The upper limit of each call in order, whether the value came from the script or the
    /// generator.
    /// </summary>
    public List<long> Ranges { get; } = [];

    /// <summary>
    /// Adds to the end of the script and returns the same object, so calls can be chained.
    /// </summary>
    public ScriptedRandom Then(params long[] values)
    {
        foreach (var v in values)
        {
            _script.Enqueue(v);
        }

        return this;
    }

    public long Next(long maxExclusive)
    {
        Ranges.Add(maxExclusive);
        // Script values come first, then the seeded generator takes over. A scripted value is
        // returned without a range check, so the test must keep it from 0 up to but not including
        // maxExclusive.
        return _script.TryDequeue(out var v) ? v : _random.NextInt64(maxExclusive);
    }
}

/// <summary>Round seeds from a seeded generator, so a run of many rounds replays exactly; every seed handed out is kept.</summary>
internal sealed class SeededDrawSeeds(int seed = 11) : IDrawSeedSource
{
    private readonly Random _random = new(seed);

    /// <summary>
    /// Holds the same arrays that callers receive, not copies, so a change made to a seed shows
    /// here too.
    /// </summary>
    public List<byte[]> Issued { get; } = [];

    public byte[] NewSeed()
    {
        var bytes = new byte[32];
        // Random is not thread-safe, and the lock also keeps the list in the order the seeds were
        // generated.
        lock (_random)
        {
            _random.NextBytes(bytes);
            Issued.Add(bytes);
        }

        return bytes;
    }
}

internal static class GameFixtures
{
    public static readonly string[] Categories = ["Science", "History", "Sport", "Music", "Space"];

    /// <summary>A bank of <paramref name="count"/> valid questions; question i's right answer is "right i".</summary>
    public static string QuestionsJson(int count, int categories = 5)
    {
        // The right answer moves through the four positions as i grows, so a test cannot pass by
        // always choosing the first. Question 5 has its right answer at index 1. Categories repeat
        // in turn, capped at the five names; the count must be at least 1, as it is a divisor.
        var questions = Enumerable.Range(0, count).Select(i => new
        {
            id = $"q-{i:0000}",
            category = Categories[i % Math.Min(categories, Categories.Length)],
            text = $"Question number {i}?",
            answers = Rotate(new[] { $"right {i}", $"wrong {i}a", $"wrong {i}b", $"wrong {i}c" }, i % 4),
            correct = i % 4,
        });
        return JsonSerializer.Serialize(new { questions });
    }

    /// <summary>
    /// Goes through the real parser, so the generated text must meet the same rules as a question
    /// file.
    /// </summary>
    public static QuestionBank Bank(int count = 20) =>
        QuestionBank.Parse(QuestionsJson(count), "questions.json", minimumCategories: 1, minimumQuestions: 5);

    /// <summary>Game settings with three collectables and a 15 s question timer.</summary>
    public static string SettingsJson(float quizMaxTimer = 15, bool interstitialBeforeQuestions = false, string? extra = null) =>
        $$"""
        {
          "quizMaxTimer": {{quizMaxTimer.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
          "shouldShowDrawPopup": true,
          "showCustomConsent": false,
          "prizes": [ { "id": "watch", "name": "Smart watch", "description": "A watch from the settings", "weighting": 0.5, "nextRefresh": 0, "tickets": 0, "unlocked": true, "spriteName": "watch" } ],
          "adSettings": { "interAfterCorrectAnswer": {{(interstitialBeforeQuestions ? "true" : "false")}}, "interAfterCorrectAnswerStart": 2, "interAfterCorrectAnswerInterval": 3 },
          "collectables": [
            { "id": "watch", "displayName": "Watch", "description": "Win a watch", "spriteName": "watch", "startUnlocked": true, "ticketsRequired": 10, "weighting": 0.5 },
            { "id": "headphones", "displayName": "Headphones", "description": "Win headphones", "spriteName": "headphones", "startUnlocked": true, "ticketsRequired": 10, "weighting": 0.3 },
            { "id": "console", "displayName": "Console", "description": "Win a console", "spriteName": "console", "startUnlocked": false, "ticketsRequired": 20, "weighting": 0.2 }
          ],
          "awsEventSettings": { "batchEvents": true, "sendInterval": 30, "immediateSendEvents": [] },
          "statsSettings": { "trackedStats": [] }{{extra}}
        }
        """;

    /// <summary>
    /// Moves the last items to the front, which puts the first item at index by. With by = 1,
    /// right, a, b, c becomes c, right, a, b.
    /// </summary>
    private static string[] Rotate(string[] items, int by) =>
        items.Skip(items.Length - by).Concat(items.Take(items.Length - by)).ToArray();
}
