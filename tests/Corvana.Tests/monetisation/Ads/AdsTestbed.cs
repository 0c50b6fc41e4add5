using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Timing;
using Corvana.Monetisation.Ads;
using Corvana.Monetisation.Consent;
using Corvana.Platform;
using Corvana.Platform.Ads;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Monetisation.Ads;

/// <summary>
/// A headless game with the ad controller on a manual clock, over either the local network or a fake service.
/// Resets every facade the ads touch and records the analytics events and the lobby-ready calls.
/// </summary>
public sealed class AdsTestbed : IDisposable
{
    public static readonly AdServiceSettings Units = new();
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public AdsTestbed(IPreferenceStore? store = null)
    {
        Log = GlobalState.Reset();
        if (store is not null)
            Halvo.Prefs.Store = store;
        ResetAdStatics();
        GameRandom.Shared = new Random(7);
        HalvoCommon.GameName = "Corvana";
        Driver = new HeadlessDriver(new ManualWallClock(Start));
        HalvoEvents.Subscribe(e => Events.Add(e));
        Event.OnLobbyReady = () => LobbyReady++;
    }

    public CaptureLogSink Log { get; }
    public HeadlessDriver Driver { get; }
    public GameHost Host => Driver.Host;
    public ManualClock Clock => Driver.Clock;
    public List<EventData> Events { get; } = [];
    public int LobbyReady { get; private set; }
    public AdController? Controller { get; private set; }

    public LocalAdNetwork InstallLocalNetwork(LocalAdNetworkOptions? options = null) => LocalAdNetwork.Install(Host, options);

    public FakeAdMediation CreateFake() => new(() => Clock.Seconds);

    /// <summary>Puts the controller up and hands it the config, as start-up does.</summary>
    public AdController StartController(IAdMediation mediation, bool showBanners = true, bool showCustomConsent = true)
    {
        ServerSettings.GameSettings = new ServerSettings.Settings { showCustomConsent = showCustomConsent };
        Controller = AdController.Install(Host, mediation, Units);
        HalvoCommon.GameConfig = showBanners ? """{"isLive":true,"showBanners":true}""" : """{"isLive":true,"showBanners":false}""";
        return Controller;
    }

    public IEnumerable<EventData> Recorded(string description) => Events.Where(e => e.eventDescription == description);

    /// <summary>Destroys everything, so static hooks the components hold are let go.</summary>
    public void Dispose()
    {
        Host.Shutdown();
        ResetAdStatics();
    }

    public static void ResetAdStatics()
    {
        AdController.IsGoingToAd = false;
        AdController.IsWinPopupProcessed = static () => true;
        AdController.WaitForNextAnimationSequence = static run => run();
        AdController.CreateConsentPopup = static host => GDPRv2.Open(host);
        Event.OnLobbyReady = static () => { };
        Event.OnRVWatched = static _ => { };
        Event.OnInterWatched = static _ => { };
        Event.OnBannerShown = static _ => { };
        ServerSettings.GameSettings = null;
    }
}
