namespace Halvo;

/// <summary>The reply that names the player's country.</summary>
public class CountryResponse
{
    public string? country;
}
