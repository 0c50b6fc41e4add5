namespace Halvo;

/// <summary>The reply that names the player's database id.</summary>
public class DBIDResponse
{
    public string? DBID;
}
