namespace Corvana.Platform.Ads;

/// <summary>An ad as a callback describes it.</summary>
/// <param name="AdUnitId">The ad unit the ad was loaded for.</param>
/// <param name="NetworkName">The network that served it.</param>
/// <param name="Revenue">What the impression paid, in USD; 0 until it is shown.</param>
/// <param name="RevenuePrecision">How exact <paramref name="Revenue"/> is ("estimated", "exact", ...).</param>
public sealed record AdInfo(string AdUnitId, string NetworkName, double Revenue = 0, string RevenuePrecision = "");
