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

public sealed record RedemptionResponse(
    [property: JsonPropertyName("claimed")] IReadOnlyList<UnclaimedPrizeRecord> Claimed,
    [property: JsonPropertyName("UnclaimedPrizes")] IReadOnlyList<UnclaimedPrizeRecord> UnclaimedPrizes);
