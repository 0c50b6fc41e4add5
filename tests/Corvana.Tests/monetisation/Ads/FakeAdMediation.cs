/*
 * Implements IAdMediation without timing or behaviour of its own: load, show and banner requests
 * are written to Calls with the time from the supplied clock, and no ad event follows from them.
 * The test plays the service by calling SetReady and raising events on Interstitials, Rewarded or
 * Banners. The one event raised here is Initialized, either straight from Initialize or later
 * through FinishInitialize.
 */
using Corvana.Platform.Ads;

namespace Corvana.Tests.Monetisation.Ads;

/// <summary>A mediation service the test drives by hand: it records requests and raises whatever the test says.</summary>
public sealed class FakeAdMediation : IAdMediation
{
    private readonly Func<double> _now;
    /// <summary>
    /// Holds bare unit ids for interstitials and rewarded ads alike, so the two kinds need
    /// different ids to be ready independently.
    /// </summary>
    private readonly HashSet<string> _ready = [];

    public FakeAdMediation(Func<double> now)
    {
        _now = now;
    }

    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public AdConsentState ConsentState { get; set; } = AdConsentState.DoesNotApply;
    public bool HasUserConsent { get; private set; }
    /// <summary>
    /// Stays null until SetHasUserConsent is called, which tells a refusal from no answer at all;
    /// HasUserConsent is false in both cases.
    /// </summary>
    public bool? ConsentGiven { get; private set; }
    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool Muted { get; private set; }
    /// <summary>
    /// Set to false before Initialize to hold the service uninitialised until the test calls
    /// FinishInitialize.
    /// </summary>
    public bool InitializeAtOnce { get; set; } = true;
    public AdEvents Interstitials { get; } = new();
    public AdEvents Rewarded { get; } = new();
    public AdEvents Banners { get; } = new();

    /// <summary>Every request in order: ("load", kind, unit, time), ("show", ...), ("banner-show", ...).</summary>
    public List<(string Call, AdKind Kind, string Unit, double Time)> Calls { get; } = [];

    public IEnumerable<double> TimesOf(string call, AdKind kind) => Calls.Where(c => c.Call == call && c.Kind == kind).Select(c => c.Time);

    public void SetSdkKey(string key) => SdkKey = key;
    public void SetUserId(string userId) => UserId = userId;
    public void SetMuted(bool muted) => Muted = muted;

    public void Initialize()
    {
        if (InitializeAtOnce)
            FinishInitialize();
    }

    public void FinishInitialize()
    {
        // Set before the event, so a handler that reads IsInitialized sees true.
        IsInitialized = true;
        Initialized?.Invoke();
    }

    public void SetHasUserConsent(bool hasConsent)
    {
        HasUserConsent = hasConsent;
        ConsentGiven = hasConsent;
    }

    /// <summary>
    /// Changes the answer of the ready checks and raises no Loaded event. A show does not clear it
    /// either, so the test must withdraw a used ad itself.
    /// </summary>
    public void SetReady(string unit, bool ready)
    {
        if (ready)
            _ready.Add(unit);
        else
            _ready.Remove(unit);
    }

    public void LoadInterstitial(string adUnitId) => Record("load", AdKind.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => _ready.Contains(adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null) => Record("show", AdKind.Interstitial, adUnitId);
    public void LoadRewardedAd(string adUnitId) => Record("load", AdKind.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => _ready.Contains(adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Record("show", AdKind.Rewarded, adUnitId);
    /// <summary>
    /// Creating a banner is logged as "load", so TimesOf("load", AdKind.Banner) finds it.
    /// </summary>
    public void CreateBanner(string adUnitId) => Record("load", AdKind.Banner, adUnitId);
    public void ShowBanner(string adUnitId) => Record("banner-show", AdKind.Banner, adUnitId);
    public void HideBanner(string adUnitId) => Record("banner-hide", AdKind.Banner, adUnitId);
    public string? GetNetworkName(string adUnitId) => "Fake Net";
    public int DebuggerOpened { get; private set; }
    public void ShowMediationDebugger() => DebuggerOpened++;

    public AdEvents EventsOf(AdKind kind) => kind switch
    {
        AdKind.Interstitial => Interstitials,
        AdKind.Rewarded => Rewarded,
        _ => Banners,
    };

    private void Record(string call, AdKind kind, string unit) => Calls.Add((call, kind, unit, _now()));
}
