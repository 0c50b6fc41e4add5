using Halvo;

namespace Corvana.Monetisation.Ads;

/// <summary>The game settings' rules for when the screens show an interstitial (each only when one is loaded).</summary>
public static class InterstitialRules
{
    /// <summary>Seconds the prize gallery's interstitial waits after the last granted reward.</summary>
    public const int PrizeGalleryAfterRewardSeconds = 10;

    /// <summary>
    /// Whether the correct-answer interstitial is due with <paramref name="answered"/> questions answered:
    /// at the start count, then before every question (interval −1), never again (0) or every n-th (n).
    /// </summary>
    public static bool IsAfterCorrectAnswerDue(int answered, int start, int interval) =>
        answered == start || (answered > start && (interval == -1 || (interval > 0 && (answered - start) % interval == 0)));

    public static bool IsAfterCorrectAnswerDue(AdSettings? settings, int answered) =>
        settings is { interAfterCorrectAnswer: true } s && IsAfterCorrectAnswerDue(answered, s.interAfterCorrectAnswerStart, s.interAfterCorrectAnswerInterval);

    /// <summary>The prize gallery's interstitial also needs more than ten seconds since the last granted reward.</summary>
    public static bool IsLeavingPrizesDue(AdSettings? settings, int secondsSinceLastReward) =>
        settings is { interAfterLeavingPrizes: true } && secondsSinceLastReward > PrizeGalleryAfterRewardSeconds;
}
