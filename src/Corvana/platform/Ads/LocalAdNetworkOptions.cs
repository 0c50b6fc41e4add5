namespace Corvana.Platform.Ads;

/// <summary>How the local ad network behaves; the defaults fill every request and never fail.</summary>
public sealed class LocalAdNetworkOptions
{
    public float InitializeSeconds { get; init; } = 0.3f;

    /// <summary>A load takes a time between these two, in seconds.</summary>
    public float MinLoadSeconds { get; init; } = 0.4f;
    public float MaxLoadSeconds { get; init; } = 1.2f;

    /// <summary>Share of loads that find an ad (0..1); the rest report no fill.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Share of loads that fail with a network error (0..1), drawn before the fill.</summary>
    public double LoadFailureRate { get; init; }

    /// <summary>Share of shows that fail to display (0..1).</summary>
    public double DisplayFailureRate { get; init; }

    /// <summary>An interstitial can be closed after this many seconds.</summary>
    public float InterstitialCloseAfterSeconds { get; init; } = 3f;

    /// <summary>A rewarded ad grants its reward when this countdown has run out.</summary>
    public float RewardedCountdownSeconds { get; init; } = 5f;

    /// <summary>Range of the revenue of one impression, USD.</summary>
    public double MinRevenue { get; init; } = 0.002;
    public double MaxRevenue { get; init; } = 0.02;

    /// <summary>A visible banner shows a new ad (a new impression) this often, seconds.</summary>
    public float BannerRefreshSeconds { get; init; } = 30f;

    /// <summary>What initialisation reports about consent rules.</summary>
    public AdConsentState ConsentState { get; init; } = AdConsentState.Applies;

    /// <summary>The networks that take turns serving ads.</summary>
    public IReadOnlyList<string> NetworkNames { get; init; } = ["Lumen Ads", "Pico Exchange", "Brightside Media"];

    /// <summary>Throws for a rate outside 0..1 or a range the wrong way round.</summary>
    public void Validate()
    {
        RequireRate(FillRate, nameof(FillRate));
        RequireRate(LoadFailureRate, nameof(LoadFailureRate));
        RequireRate(DisplayFailureRate, nameof(DisplayFailureRate));
        if (!(MinLoadSeconds >= 0 && MaxLoadSeconds >= MinLoadSeconds))
            throw new ArgumentException($"Load times must satisfy 0 <= {MinLoadSeconds} <= {MaxLoadSeconds}.");
        if (!(MinRevenue >= 0 && MaxRevenue >= MinRevenue))
            throw new ArgumentException($"Revenue must satisfy 0 <= {MinRevenue} <= {MaxRevenue}.");
        if (InitializeSeconds < 0 || InterstitialCloseAfterSeconds < 0 || RewardedCountdownSeconds < 0 || BannerRefreshSeconds <= 0)
            throw new ArgumentException("Durations must not be negative and the banner refresh must be positive.");
        if (NetworkNames.Count == 0)
            throw new ArgumentException("At least one network name is needed.");
    }

    private static void RequireRate(double rate, string name)
    {
        if (!(rate >= 0 && rate <= 1))
            throw new ArgumentOutOfRangeException(name, rate, "A rate is a share between 0 and 1.");
    }
}
