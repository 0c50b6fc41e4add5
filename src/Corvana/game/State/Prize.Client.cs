using System.Text.Json.Serialization;
using Corvana.Engine.Resources;

namespace Halvo;

public partial class Prize
{
    /// <summary>The prize picture, given from the lobby's prize icon table after each state reply.</summary>
    [JsonIgnore]
    public Picture? Icon;

    // The open round's published figures, sent with the state (older servers leave them out).

    /// <summary>The open round's id, as the draw API names it.</summary>
    public string? roundId;

    /// <summary>All tickets in the open round.</summary>
    public long roundTickets;

    /// <summary>SHA-256 of the open round's secret seed, published when the round opened.</summary>
    public string? commitment;

    /// <summary>The latest drawn round of this prize, if any.</summary>
    public string? lastRoundId;

    /// <summary>The time of the prize's next draw (UTC).</summary>
    [JsonIgnore]
    public DateTime NextRefresh => DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(nextRefresh, -62135596800L, 253402300799L)).UtcDateTime;
}
