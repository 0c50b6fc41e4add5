using System.Text.Json.Serialization;
using Corvana.Engine.Resources;

namespace Halvo;

public partial class Prize
{
    /// <summary>The prize picture, given from the lobby's prize icon table after each state reply.</summary>
    [JsonIgnore]
    public Picture? Icon;

    /// <summary>The time of the prize's next draw (UTC).</summary>
    [JsonIgnore]
    public DateTime NextRefresh => DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(nextRefresh, -62135596800L, 253402300799L)).UtcDateTime;
}
