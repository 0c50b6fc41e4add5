namespace Halvo.Wallet;

/// <summary>
/// The wallet's event hub: game code, ads and the wallet screens meet here without holding references to each
/// other. Each action starts with a no-op handler, so raising one nobody listens to is harmless.
/// </summary>
public static partial class Event
{
    /// <summary>Ad consent is settled and the lobby may greet the player.</summary>
    public static Action OnLobbyReady = static () => { };

    /// <summary>Revenue (USD) of a rewarded ad impression.</summary>
    public static Action<double> OnRVWatched = static _ => { };

    /// <summary>Revenue (USD) of an interstitial impression.</summary>
    public static Action<double> OnInterWatched = static _ => { };

    /// <summary>Revenue (USD) of a banner impression.</summary>
    public static Action<double> OnBannerShown = static _ => { };
}
