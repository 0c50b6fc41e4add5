namespace Halvo;

/// <summary>Shared hooks: Parts that hold no reference to each other meet here.</summary>
public static partial class HalvoCommon
{
    private static readonly Action Nothing = static () => { };

    /// <summary>Shows the full-screen loading overlay; the loading screen adds its handler.</summary>
    public static Action ShowLoading { get; set; } = Nothing;

    public static Action HideLoading { get; set; } = Nothing;

    /// <summary>Installed by the lifetime statistics: the value of a statistic by name.</summary>
    public static Func<string, float>? GetStatsValue { get; set; }

    public static Func<string>? GetSessionPrefix { get; set; }

    public static Action? OnStatsSet { get; set; }

    /// <summary>(statistic name, previous value, new value).</summary>
    public static Action<string, float, float>? OnStatValueIncreased { get; set; }

    public static bool GotStats { get; set; }

    /// <summary>Raised with a message id when a notification opens the app.</summary>
    public static Action<string>? OnMessageData { get; set; }

    /// <summary>Raised with wallet JSON from a message popup.</summary>
    public static Action<string>? OnWalletData { get; set; }

    public static Action<string>? OnReferralDetected { get; set; }

    public static bool CanShowMessages { get; set; } = true;

    private static void ResetHooks()
    {
        ShowLoading = Nothing;
        HideLoading = Nothing;
        GetStatsValue = null;
        GetSessionPrefix = null;
        OnStatsSet = null;
        OnStatValueIncreased = null;
        GotStats = false;
        OnMessageData = null;
        OnWalletData = null;
        OnReferralDetected = null;
        CanShowMessages = true;
    }
}
