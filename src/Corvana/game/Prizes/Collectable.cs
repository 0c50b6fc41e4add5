using System.Globalization;
using System.Text.Json.Serialization;
using Corvana.Engine.Resources;
using Halvo;

namespace Corvana.Game.Prizes;

/// <summary>
/// One prize of the catalogue, as the game settings list it, with what the player owns of it
/// kept in the preference store ("{id}_collected" tickets, "{id}_unlocked" flag).
/// Public fields are the JSON keys; the stored values are read and written through on every access.
/// </summary>
public sealed class Collectable
{
    public string id = "";
    public string displayName = "";
    public string description = "";
    public string spriteName = "";
    public bool startUnlocked;
    public int ticketsRequired;
    public float weighting;

    /// <summary>Set when a ticket addition completes a new whole; the quiz end flow clears it.</summary>
    public bool HasCompletedNewWhole;

    /// <summary><see cref="CompletedWhole"/> when the current quiz started.</summary>
    public int CompletedAtQuizStart;

    /// <summary><see cref="CompletedWhole"/> when the quiz was left.</summary>
    public int CompletedAfterQuizEnd;

    /// <summary>The prize picture, attached by the picture loader; none until then or when the name has no picture.</summary>
    [JsonIgnore]
    public Picture? Icon;

    [JsonIgnore]
    public string CollectedKey => id + "_collected";

    [JsonIgnore]
    public string UnlockedKey => id + "_unlocked";

    /// <summary>Tickets gathered. Setting it stores the count and notes a newly completed whole.</summary>
    [JsonIgnore]
    public int amount
    {
        get => Prefs.GetInt(CollectedKey, 0);
        set
        {
            var before = Prefs.GetInt(CollectedKey, 0);
            Prefs.SetInt(CollectedKey, value);
            var after = Prefs.GetInt(CollectedKey, 0);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0}: was {1} now {2}. Tickets per level: {3}", displayName, before, after, ticketsRequired), LogLevel.Message);

            var wholesBefore = WholesOf(before);
            var wholesAfter = WholesOf(after);
            if (wholesBefore < wholesAfter)
            {
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "completed new collectable. Before: {0}. After: {1}", wholesBefore, wholesAfter), LogLevel.Message);
                HasCompletedNewWhole = true;
            }
        }
    }

    /// <summary>Unlocked by the catalogue or by the player; setting it stores the player's flag.</summary>
    [JsonIgnore]
    public bool IsUnlocked
    {
        get => startUnlocked || Prefs.GetBool(UnlockedKey, false);
        set => Prefs.SetBool(UnlockedKey, value);
    }

    [JsonIgnore]
    public bool IsCollected => IsUnlocked && amount >= ticketsRequired;

    /// <summary>Whole levels completed: tickets over tickets per level, truncated.</summary>
    [JsonIgnore]
    public int CompletedWhole => WholesOf(amount);

    public void Unlock() => IsUnlocked = true;

    // Single-precision division as the levels have always been counted. A catalogue entry
    // without a positive ticket count has no levels rather than an infinite number of them.
    private int WholesOf(int tickets) => ticketsRequired > 0 ? (int)((float)tickets / ticketsRequired) : 0;

    public override string ToString() => $"{id} ({displayName})";
}
