namespace Corvana.Platform.Ads;

/// <summary>Error codes the ad callbacks report.</summary>
public static class AdErrorCodes
{
    /// <summary>The networks had no ad to offer.</summary>
    public const int NoFill = 204;

    /// <summary>The request did not reach a network or its answer was unusable.</summary>
    public const int NetworkError = -1000;

    /// <summary>Show was asked for an ad unit with nothing loaded.</summary>
    public const int NotReady = -24;

    /// <summary>The ad could not be put on screen.</summary>
    public const int DisplayFailed = -23;

    /// <summary>Another full-screen ad is already on screen.</summary>
    public const int AlreadyShowing = -25;

    /// <summary>The service is not initialised yet.</summary>
    public const int NotInitialized = -5;
}
