namespace Halvo.AWS;

/// <summary>One entry of the Lambda controller's connection list.</summary>
public sealed class AWSConnection
{
    /// <summary>The name by which the connection is chosen.</summary>
    public string Key { get; set; } = "";

    /// <summary>The identity pool id; a setting, nothing is built in.</summary>
    public string PoolId { get; set; } = "";

    /// <summary>Region of the pool and of the functions.</summary>
    public AWSRegion RegionName { get; set; } = AWSRegion.EUWest2;
}
