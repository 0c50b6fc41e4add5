namespace Halvo.AWS;

/// <summary>The regions a connection can name. <see cref="APSoutheast3"/> selects ap-northeast-1, as it always has.</summary>
public enum AWSRegion
{
    EUWest1 = 0,
    EUWest2 = 1,
    EUWest3 = 2,
    EUCentral1 = 3,
    EUNorth1 = 4,
    USEast1 = 5,
    USEast2 = 6,
    USWest1 = 7,
    USWest2 = 8,
    APSouth1 = 9,
    APSoutheast1 = 10,
    APSoutheast2 = 11,
    APSoutheast3 = 12,
    APNortheast1 = 13,
    APNortheast2 = 14,
    APNortheast3 = 15,
}

public static class AWSRegionExtensions
{
    /// <summary>The region's system name ("eu-west-2"), or none for a value outside the list.</summary>
    public static string? SystemName(this AWSRegion region) => region switch
    {
        AWSRegion.EUWest1 => "eu-west-1",
        AWSRegion.EUWest2 => "eu-west-2",
        AWSRegion.EUWest3 => "eu-west-3",
        AWSRegion.EUCentral1 => "eu-central-1",
        AWSRegion.EUNorth1 => "eu-north-1",
        AWSRegion.USEast1 => "us-east-1",
        AWSRegion.USEast2 => "us-east-2",
        AWSRegion.USWest1 => "us-west-1",
        AWSRegion.USWest2 => "us-west-2",
        AWSRegion.APSouth1 => "ap-south-1",
        AWSRegion.APSoutheast1 => "ap-southeast-1",
        AWSRegion.APSoutheast2 => "ap-southeast-2",
        AWSRegion.APSoutheast3 => "ap-northeast-1",
        AWSRegion.APNortheast1 => "ap-northeast-1",
        AWSRegion.APNortheast2 => "ap-northeast-2",
        AWSRegion.APNortheast3 => "ap-northeast-3",
        _ => null,
    };
}
