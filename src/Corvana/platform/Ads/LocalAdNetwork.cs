/*
 * Simulates an ad mediation service inside the game. Initialize must finish before a load can
 * succeed; a load moves its LocalAdUnit from Loading to Ready or Failed, and a full-screen show
 * moves it to Showing and hands it to a LocalAdScreen, whose reports come in through the internal
 * On methods until the unit is NotLoaded again. Delayed work goes through After into _timers,
 * which Update drains. The banner has no such show step: BannerLoaded draws it, and its visibility
 * follows _bannerWanted and the unit's state.
 */
using System.Globalization;
using System.Text;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Input;

namespace Corvana.Platform.Ads;

/// <summary>
/// The ad network this build ships: ads for made-up products shown inside the window. Loads take a short
/// simulated time and may be set to fail; interstitials and rewarded ads cover the screen as a persistent overlay;
/// the banner is a strip at the bottom; F2 or <see cref="ShowMediationDebugger"/> lists every ad unit's state.
/// The back key closes the debugger, or an ad once it may be closed, and never reaches the screen underneath.
/// Callbacks come on later frames, never inside the call that caused them, and every show ends with exactly one
/// hidden or display-failed callback.
/// </summary>
public sealed class LocalAdNetwork : Component, IAdMediation
{
    public const string RootName = "LocalAdNetwork";
    public const string RevenuePrecision = "estimated";

    private readonly List<(double Due, Action Run)> _timers = [];
    /// <summary>
    /// One entry per ad unit id, created on the first load or banner request and kept for the life
    /// of the component.
    /// </summary>
    private readonly Dictionary<string, LocalAdUnit> _units = new(StringComparer.Ordinal);
    private LocalAdScreen? _screen;
    private AdBannerView? _banner;
    private LocalAdUnit? _bannerUnit;
    /// <summary>
    /// What the last ShowBanner or HideBanner asked for. It outlives reloads, so a banner shown
    /// before its ad has loaded appears by itself later.
    /// </summary>
    private bool _bannerWanted;
    /// <summary>
    /// Cleared for each newly loaded banner ad, so hiding and showing the same ad counts one
    /// impression.
    /// </summary>
    private bool _bannerImpressionCounted;
    private AdDebuggerView? _debugger;
    private bool _initializing;
    private int _nextNetwork;

    public LocalAdNetwork(LocalAdNetworkOptions? options = null)
    {
        Options = options ?? new LocalAdNetworkOptions();
        Options.Validate();
        // ahead of the screens, so the back key closes an ad instead of reaching the screen under it
        ExecutionOrder = -1000;
    }

    /// <summary>Puts a network on its own persistent root of the host.</summary>
    public static LocalAdNetwork Install(GameHost host, LocalAdNetworkOptions? options = null)
    {
        var root = host.AddRoot(new Node(RootName) { Persistent = true });
        return root.AddComponent(new LocalAdNetwork(options));
    }

    public LocalAdNetworkOptions Options { get; }
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;
    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool Muted { get; private set; }
    public AdConsentState ConsentState { get; private set; } = AdConsentState.Unknown;
    public bool HasUserConsent { get; private set; }
    public AdEvents Interstitials { get; } = new();
    public AdEvents Rewarded { get; } = new();
    public AdEvents Banners { get; } = new();
    public IReadOnlyCollection<LocalAdUnit> Units => _units.Values;

    /// <summary>The full-screen ad on screen, if any.</summary>
    public LocalAdScreen? CurrentAd => _screen;
    public bool IsBannerVisible => _banner is { } b && b.Root.ActiveSelf && !b.Root.IsDestroyed;
    public bool IsDebuggerOpen => _debugger is { } d && !d.Root.IsDestroyed;

    public void SetSdkKey(string key) => SdkKey = key;
    public void SetUserId(string userId) => UserId = userId;
    public void SetMuted(bool muted) => Muted = muted;
    public void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    /// <summary>
    /// Calls made while initialising or afterwards do nothing, so Initialized is raised once.
    /// ConsentState is set before the event, so a handler can already read it.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || _initializing)
            return;
        _initializing = true;
        After(Options.InitializeSeconds, () =>
        {
            _initializing = false;
            IsInitialized = true;
            ConsentState = Options.ConsentState;
            Initialized?.Invoke();
        });
    }

    public LocalAdUnit? Unit(string adUnitId) => _units.GetValueOrDefault(adUnitId);

    public void LoadInterstitial(string adUnitId) => Load(AdKind.Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(AdKind.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null) => ShowFullScreen(AdKind.Interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(AdKind.Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(AdKind.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null) => ShowFullScreen(AdKind.Rewarded, adUnitId);

    /// <summary>
    /// NetworkName stays on the unit after its ad has ended, so the state decides whether it still
    /// counts.
    /// </summary>
    public string? GetNetworkName(string adUnitId) => Unit(adUnitId) is { State: LocalAdUnitState.Ready or LocalAdUnitState.Showing } u ? u.NetworkName : null;

    public void CreateBanner(string adUnitId)
    {
        if (_banner is null || _banner.Root.IsDestroyed)
        {
            _banner = AdOverlayLayout.BuildBanner();
            _banner.CallToAction.AddClick(() =>
            {
                if (_bannerUnit is { } u)
                    Banners.RaiseClicked(u.Info());
            });
            _banner.Root.SetActive(false);
            Host.AddRoot(_banner.Root);
        }

        _bannerUnit = UnitFor(AdKind.Banner, adUnitId);
        if (_bannerUnit.State is not (LocalAdUnitState.Loading or LocalAdUnitState.Ready))
            Load(AdKind.Banner, adUnitId);
    }

    public void ShowBanner(string adUnitId)
    {
        // Ids other than the current banner's are ignored, as are calls before CreateBanner, when
        // _bannerUnit is null.
        if (_bannerUnit?.Id != adUnitId)
            return;
        _bannerWanted = true;
        UpdateBannerVisibility();
    }

    public void HideBanner(string adUnitId)
    {
        if (_bannerUnit?.Id != adUnitId)
            return;
        _bannerWanted = false;
        UpdateBannerVisibility();
    }

    public void ShowMediationDebugger()
    {
        if (IsDebuggerOpen)
            return;
        _debugger = AdOverlayLayout.BuildDebugger();
        _debugger.Close.AddClick(CloseMediationDebugger);
        Host.AddRoot(_debugger.Root);
        _debugger.Body.Text = DescribeState();
    }

    public void CloseMediationDebugger()
    {
        _debugger?.Root.Destroy();
        _debugger = null;
    }

    /// <summary>The debugger's text: the service, the rates and one line per ad unit.</summary>
    public string DescribeState()
    {
        var text = new StringBuilder();
        var consent = ConsentState switch
        {
            AdConsentState.Applies => "applies",
            AdConsentState.DoesNotApply => "does not apply",
            _ => "unknown",
        };
        text.Append("Service: ").Append(IsInitialized ? "initialised" : _initializing ? "initialising" : "not initialised").Append('\n');
        text.Append("Consent rules: ").Append(consent).Append(" · user consent: ").Append(HasUserConsent ? "yes" : "no").Append('\n');
        text.Append(CultureInfo.InvariantCulture, $"Fill {Options.FillRate:P0} · load failures {Options.LoadFailureRate:P0} · display failures {Options.DisplayFailureRate:P0}\n");
        text.Append("Key: ").Append(string.IsNullOrEmpty(SdkKey) ? "not set" : "set").Append(" · muted: ").Append(Muted ? "yes" : "no").Append('\n');
        if (_units.Count == 0)
            text.Append("\nNo ad units requested yet.");
        // Grouped in the order AdKind declares: interstitial, rewarded, banner.
        foreach (var unit in _units.Values.OrderBy(u => u.Kind))
        {
            text.Append('\n').Append(unit.Kind).Append(" · ").Append(unit.Id).Append('\n');
            text.Append("   ").Append(StateText(unit));
            if (unit.NetworkName is { } network && unit.State is LocalAdUnitState.Ready or LocalAdUnitState.Showing)
                text.Append(" via ").Append(network);
            text.Append(CultureInfo.InvariantCulture, $" · impressions {unit.Impressions}\n");
        }

        return text.ToString();
    }

    private static string StateText(LocalAdUnit unit) => unit.State switch
    {
        LocalAdUnitState.NotLoaded => "Not loaded",
        LocalAdUnitState.Loading => "Loading",
        LocalAdUnitState.Ready => "Ready",
        LocalAdUnitState.Showing => "Showing",
        LocalAdUnitState.Failed => string.Create(CultureInfo.InvariantCulture, $"Failed (error {unit.LastErrorCode})"),
        _ => unit.State.ToString(),
    };

    protected override void Update()
    {
        var input = Host.Input;
        if (input.WasPressed(Key.F2))
        {
            if (IsDebuggerOpen)
                CloseMediationDebugger();
            else
                ShowMediationDebugger();
        }

        // Consume is reached only with an overlay open, so otherwise the key is left for the
        // game's screens. The debugger goes first because it lies above the ad.
        if ((IsDebuggerOpen || _screen is not null) && input.Consume(Key.Escape))
        {
            if (IsDebuggerOpen)
                CloseMediationDebugger();
            else
                _screen?.Close();
        }

        RunDueTimers();
        if (_debugger is { } debugger && !debugger.Root.IsDestroyed)
            debugger.Body.Text = DescribeState();
    }

    protected override void LateUpdate()
    {
        // screens loaded after an ad was put up must not cover it: banner, then the ad, then the debugger on top
        KeepOverlaysOnTop();
    }

    /// <summary>
    /// The overlays are separate host roots, so they do not go away with this node and are
    /// destroyed by hand. Clearing the timers drops the callbacks still waiting.
    /// </summary>
    protected override void OnDestroy()
    {
        _timers.Clear();
        _screen?.Node.Destroy();
        _banner?.Root.Destroy();
        _debugger?.Root.Destroy();
    }

    // --- loading

    private LocalAdUnit UnitFor(AdKind kind, string adUnitId)
    {
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        if (_units.TryGetValue(adUnitId, out var unit))
        {
            // The first request fixes a unit's kind; asking for a rewarded unit as a banner is a
            // caller's mistake and throws.
            if (unit.Kind != kind)
                throw new ArgumentException($"Ad unit '{adUnitId}' serves {unit.Kind} ads, not {kind}.", nameof(adUnitId));
            return unit;
        }

        unit = new LocalAdUnit(adUnitId, kind);
        _units[adUnitId] = unit;
        return unit;
    }

    /// <summary>
    /// Unlike UnitFor, this neither creates a unit nor throws: an unknown id or another kind is
    /// just not ready.
    /// </summary>
    private bool IsReady(AdKind kind, string adUnitId) =>
        _units.TryGetValue(adUnitId, out var unit) && unit.Kind == kind && unit.State == LocalAdUnitState.Ready;

    private void Load(AdKind kind, string adUnitId)
    {
        var unit = UnitFor(kind, adUnitId);
        var events = EventsOf(kind);
        if (!IsInitialized)
        {
            // Queued with no delay, so the answer comes from a timer pass and not from inside the
            // caller's own call.
            After(0, () => events.RaiseLoadFailed(adUnitId, AdErrorCodes.NotInitialized));
            return;
        }

        // a loaded or showing ad stays; a load already running answers for this request too
        if (unit.State is LocalAdUnitState.Ready or LocalAdUnitState.Showing or LocalAdUnitState.Loading)
            return;
        unit.State = LocalAdUnitState.Loading;
        // Numbers each load, so a delayed callback can tell whether its load is still the current
        // one.
        var request = ++unit.Requests;
        // Random gives 0 up to but not including 1. With limits of 1 and 3, a roll of 0.25 waits
        // 1.5 seconds.
        var seconds = Options.MinLoadSeconds + (float)(Random() * (Options.MaxLoadSeconds - Options.MinLoadSeconds));
        After(seconds, () =>
        {
            if (unit.Requests != request || unit.State != LocalAdUnitState.Loading)
                return;
            // Two rolls, failure first. With a failure rate of 0.1 and a fill rate of 0.8, 10% of
            // loads end in NetworkError, 0.9 × 0.2 = 18% in NoFill, and 72% succeed.
            var code = Chance(Options.LoadFailureRate) ? AdErrorCodes.NetworkError
                : !Chance(Options.FillRate) ? AdErrorCodes.NoFill
                : 0;
            if (code != 0)
            {
                // The state is settled before the event, so a handler may call Load again at once;
                // a unit still Loading would ignore that request.
                unit.State = LocalAdUnitState.Failed;
                unit.LastErrorCode = code;
                events.RaiseLoadFailed(adUnitId, code);
                return;
            }

            unit.State = LocalAdUnitState.Ready;
            // Networks take turns across all formats: with three names, loads get 0, 1, 2, 0. The
            // list needs at least one name, or the remainder would throw.
            unit.NetworkName = Options.NetworkNames[_nextNetwork++ % Options.NetworkNames.Count];
            unit.Creative = AdOverlayLayout.Creatives[Engine.Core.GameRandom.Range(0, AdOverlayLayout.Creatives.Count)];
            events.RaiseLoaded(unit.Info());
            if (kind == AdKind.Banner)
                BannerLoaded(unit);
        });
    }

    // --- full-screen ads

    private void ShowFullScreen(AdKind kind, string adUnitId)
    {
        var events = EventsOf(kind);
        var unit = _units.GetValueOrDefault(adUnitId);
        var info = unit?.Info() ?? new AdInfo(adUnitId, "");
        if (unit is null || unit.Kind != kind || unit.State != LocalAdUnitState.Ready || unit.Creative is null)
        {
            After(0, () => events.RaiseDisplayFailed(info, AdErrorCodes.NotReady));
            return;
        }

        if (_screen is not null)
        {
            // The unit stays Ready here, so its ad can be shown once the current one has gone.
            After(0, () => events.RaiseDisplayFailed(info, AdErrorCodes.AlreadyShowing));
            return;
        }

        if (Chance(Options.DisplayFailureRate))
        {
            // Unlike the refusals above, a failed display uses up the ad, and the unit has to be
            // loaded again.
            unit.State = LocalAdUnitState.NotLoaded;
            unit.Creative = null;
            After(0, () => events.RaiseDisplayFailed(info, AdErrorCodes.DisplayFailed));
            return;
        }

        // While Showing, the unit is not ready for a second show, and Load leaves it alone.
        unit.State = LocalAdUnitState.Showing;
        var rewarded = kind == AdKind.Rewarded;
        var view = AdOverlayLayout.BuildFullScreen(unit.Creative, rewarded, HasUserConsent, unit.NetworkName ?? "");
        var countdown = rewarded ? Options.RewardedCountdownSeconds : Options.InterstitialCloseAfterSeconds;
        Host.AddRoot(view.Root);
        _screen = view.Root.AddComponent(new LocalAdScreen(this, unit, view, countdown));
    }

    internal void OnDisplayed(LocalAdUnit unit)
    {
        var events = EventsOf(unit.Kind);
        events.RaiseDisplayed(unit.Info());
        Impression(unit);
    }

    internal void OnClicked(LocalAdUnit unit) => EventsOf(unit.Kind).RaiseClicked(unit.Info());

    internal void OnRewardEarned(LocalAdUnit unit) => Rewarded.RaiseRewardReceived(unit.Info());

    internal void OnFullScreenEnded(LocalAdScreen screen)
    {
        // The screen slot and the unit are freed before Hidden is raised, so a handler can load
        // the next ad or show another straight away.
        if (_screen == screen)
            _screen = null;
        var unit = screen.Unit;
        var info = unit.Info();
        unit.State = LocalAdUnitState.NotLoaded;
        unit.Creative = null;
        EventsOf(unit.Kind).RaiseHidden(info);
    }

    // --- banner

    private void BannerLoaded(LocalAdUnit unit)
    {
        // Another unit may have taken over the banner while this one was loading; the late ad is
        // then not drawn.
        if (_banner is null || _bannerUnit != unit)
            return;
        AdOverlayLayout.ApplyBanner(_banner, unit.Creative!);
        _bannerImpressionCounted = false;
        UpdateBannerVisibility();
        // Ties the refresh to this ad. Loaded as request 1, it is replaced only while Requests is
        // still 1; the reload makes it 2 and sets its own timer once loaded.
        var request = unit.Requests;
        After(Options.BannerRefreshSeconds, () =>
        {
            // a banner shows a fresh ad now and then, as long as nothing else reloaded it
            if (unit.Requests == request && unit.State == LocalAdUnitState.Ready && _bannerUnit == unit)
            {
                // Load returns early for a Ready unit, so the state has to change first.
                // Visibility is not recomputed here, so the old ad stays up while the new one
                // loads.
                unit.State = LocalAdUnitState.NotLoaded;
                Load(AdKind.Banner, unit.Id);
            }
        });
    }

    private void UpdateBannerVisibility()
    {
        if (_banner is null || _banner.Root.IsDestroyed || _bannerUnit is null)
            return;
        var visible = _bannerWanted && _bannerUnit.Creative is not null && _bannerUnit.State == LocalAdUnitState.Ready;
        _banner.Root.SetActive(visible);
        if (visible && !_bannerImpressionCounted)
        {
            // Set before the timer runs, so another visibility update in between cannot queue a
            // second impression.
            _bannerImpressionCounted = true;
            After(0, () => Impression(_bannerUnit));
        }
    }

    // --- helpers

    private void Impression(LocalAdUnit unit)
    {
        unit.Impressions++;
        var revenue = Options.MinRevenue + Random() * (Options.MaxRevenue - Options.MinRevenue);
        EventsOf(unit.Kind).RaiseRevenuePaid(unit.Info(revenue, RevenuePrecision));
    }

    private AdEvents EventsOf(AdKind kind) => kind switch
    {
        AdKind.Interstitial => Interstitials,
        AdKind.Rewarded => Rewarded,
        _ => Banners,
    };

    private void After(float seconds, Action run)
    {
        // Without a host, or once destroyed, the work is dropped, not postponed, so the component
        // must be on a host before Initialize or a load.
        if (Node?.Host is null || IsDestroyed)
            return;
        _timers.Add((Time.UnscaledTime + seconds, run));
    }

    private void RunDueTimers()
    {
        var now = Time.UnscaledTime;
        // callbacks may add timers; those wait for the next frame
        var due = _timers.Where(t => t.Due <= now + 1e-9).ToArray();
        if (due.Length == 0)
            return;
        // Removed before running, so a callback that throws is not run again. The tiny margin, the
        // same in both filters, absorbs rounding in Due.
        _timers.RemoveAll(t => t.Due <= now + 1e-9);
        // Earliest first; OrderBy is stable, so equal times run in the order they were added.
        foreach (var (_, run) in due.OrderBy(t => t.Due))
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                // One failing callback must not keep the rest of this batch from running.
                Host.OnError(e);
            }
        }
    }

    private void KeepOverlaysOnTop()
    {
        var wanted = new List<Node>(3);
        foreach (var root in new[] { _banner?.Root, _screen?.Node, _debugger?.Root })
        {
            if (root is { IsDestroyed: false, Host: not null })
                wanted.Add(root);
        }

        if (wanted.Count == 0)
            return;
        var roots = wanted[0].Host!.Roots;
        // With roots A, banner, ad, B and wanted banner, ad, the last two are ad, B, so the check
        // fails and re-adding gives A, B, banner, ad. The count test keeps the index from going
        // below zero.
        var inPlace = roots.Count >= wanted.Count;
        for (var i = 0; inPlace && i < wanted.Count; i++)
            inPlace = roots[roots.Count - wanted.Count + i] == wanted[i];
        if (inPlace)
            return;
        var host = wanted[0].Host!;
        foreach (var root in wanted)
        {
            root.SetParent(null);
            host.AddRoot(root);
        }
    }

    private static double Random() => Engine.Core.GameRandom.Shared.NextDouble();

    /// <summary>
    /// Rates of 1 or more always hit and rates of 0 or less never do, both without a roll.
    /// </summary>
    private static bool Chance(double rate) => rate >= 1 || (rate > 0 && Random() < rate);
}
