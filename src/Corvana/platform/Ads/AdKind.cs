namespace Corvana.Platform.Ads;

/// <summary>The three formats an ad unit serves.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    Banner,
}
