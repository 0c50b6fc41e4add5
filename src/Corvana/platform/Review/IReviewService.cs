namespace Corvana.Platform.Review;

/// <summary>Prepared data of one review flow.</summary>
public sealed record ReviewInfo(string StoreLink);

/// <summary>The in-app review: prepare a flow, then launch it; each answers once, on the main thread.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewInfo?, string?> done);

    void LaunchReviewFlow(ReviewInfo info, Action<string?> done);
}

/// <summary>
/// The desktop's review: the game asks the player, and the store page opens only when the player says yes.
/// Without a way to ask, nothing opens.
/// </summary>
public sealed class DesktopReviewService(string storeLink) : IReviewService
{
    /// <summary>Asks the player (the store link; then yes or no); installed by the game's screens.</summary>
    public static Action<string, Action<bool>>? AskPlayer { get; set; }

    public void RequestReviewFlow(Action<ReviewInfo?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Links.OutboundLinks.IsOpenable(storeLink))
            done(null, "NoStoreLink");
        else
            done(new ReviewInfo(storeLink), null);
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(done);
        if (AskPlayer is not { } ask)
        {
            done(null);
            return;
        }
        ask(info.StoreLink, yes =>
        {
            if (yes)
                Links.OutboundLinks.Open(info.StoreLink);
            done(null);
        });
    }
}
