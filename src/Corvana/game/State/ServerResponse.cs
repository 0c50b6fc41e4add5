namespace Halvo;

/// <summary>
/// The reply of "Brisko_getState": every field of the game settings plus the player's draw news.
/// Keys without a field are skipped.
/// </summary>
public sealed class ServerResponse : ServerSettings.Settings
{
    /// <summary>The last draw, or none when there has been no draw for the player yet.</summary>
    public DrawResults? drawResults;

    public UnclaimedPrize[]? UnclaimedPrizes;

    /// <summary>Event batching under the state record's own name; batching reads it from the settings text instead.</summary>
    public AWSEventSettings? eventSettings;

    /// <summary>The player won the last draw.</summary>
    public bool drawWinner;

    /// <summary>The player's public draw id: how published draws name the player (never the UID).</summary>
    public string? drawId;
}
