using System.Text.Json.Serialization;

namespace Corvana.Server.Game.Wire;

/// <summary>Body of "Brisko_PrizeRedemptionSubmission". <c>id</c> (an unclaimed prize's id) is optional:
/// without it the address claims every prize the player has won and not yet claimed.</summary>
public sealed class EmailPayload
{
    [JsonPropertyName("email")] public string? Email { get; set; }
    [JsonPropertyName("id")] public string? Id { get; set; }
}

public sealed record DrawResultsRecord([property: JsonPropertyName("prize")] string Prize);

public sealed record UnclaimedPrizeRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("prize")] string Prize);

/// <summary>One draw prize of the state reply.</summary>
public sealed record PrizeRecord(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("weighting")] double Weighting,
    [property: JsonPropertyName("nextRefresh")] long NextRefresh,
    [property: JsonPropertyName("tickets")] int Tickets,
    [property: JsonPropertyName("unlocked")] bool Unlocked,
    [property: JsonPropertyName("spriteName")] string SpriteName);

public sealed record RedemptionResponse(
    [property: JsonPropertyName("claimed")] IReadOnlyList<UnclaimedPrizeRecord> Claimed,
    [property: JsonPropertyName("UnclaimedPrizes")] IReadOnlyList<UnclaimedPrizeRecord> UnclaimedPrizes);
