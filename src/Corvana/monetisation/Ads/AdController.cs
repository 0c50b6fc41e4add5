/*
 * Runs the ad life cycle as a chain of callbacks: Awake asks for the game config, Init starts the
 * mediation service, its initialised event leads to the consent step, and Settle, which passes
 * only once, sends the consent on and requests the first ads. No interstitial or rewarded ad
 * counts as loaded before that. From then on the service's events drive the state: a failed
 * interstitial or rewarded load schedules a retry, and a close or failed display requests the next
 * ad. The two show methods leave their callbacks and location in shared fields, which the event
 * handlers read later.
 */
using System.Collections;
using System.Globalization;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Core;
using Corvana.Monetisation.Consent;
using Corvana.Platform.Ads;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Monetisation.Ads;

/// <summary>
/// The single entry point to advertising: starts the ad-mediation service, settles the player's consent once
/// per run, keeps one interstitial and one rewarded ad loaded (retrying failed loads after 2, 4, … 64 s), shows
/// the banner, records every ad start, finish and failure, and reports each impression's revenue to analytics
/// and to the wallet. Reach it through <see cref="instance"/>.
/// </summary>
public sealed class AdController : Component
{
    public const string RootName = "AdController";
    /// <summary>
    /// Renaming this key or the next one loses the stored answers: the flag would read false again,
    /// as for a player who was never asked.
    /// </summary>
    public const string GDPRPopupSeenKey = "hasSeenGDPR";
    public const string GDPRConsentKey = "hasConsentGDPR";
    /// <summary>
    /// Caps the exponent, not the seconds: the longest wait is 2^6 = 64 seconds, however many loads
    /// fail in a row.
    /// </summary>
    public const int MaxRetryExponent = 6;

    private readonly IAdMediation _mediation;
    private readonly AdServiceSettings _serviceSettings;
    /// <summary>
    /// The three ad unit ids are empty until Awake fills them; the handlers for loading, display,
    /// reward and closing drop events that carry another id.
    /// </summary>
    private string _rewardedAdUnit = "";
    private string _interstitialAdUnit = "";
    private string _bannerAdUnit = "";
    private bool _showBanners;
    private bool _subscribedToService;
    /// <summary>
    /// Set when the consent step begins, while _settled is set when it ends; in between, the step
    /// may be waiting for an animation or for the popup's answer.
    /// </summary>
    private bool _consentStarted;
    private bool _settled;
    /// <summary>
    /// Remembers a DisplayBanner call, so that LoadAds can create a banner that was asked for
    /// before consent was settled.
    /// </summary>
    private bool _bannerRequested;
    private bool _bannerHidden;
    private bool _listeningForConsent;
    private bool _adCallbacksSet;
    private bool _bannerCallbacksSet;
    /// <summary>
    /// Together with _rewardGranted this tells an early close from a rewarded one; OnRewardedHidden
    /// reads both.
    /// </summary>
    private bool _rewardShowing;
    private bool _rewardGranted;

    public AdController(IAdMediation mediation, AdServiceSettings? serviceSettings = null)
    {
        _mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        _serviceSettings = serviceSettings ?? new AdServiceSettings();
    }

    /// <summary>Puts the controller on its own persistent root; it starts when the game config arrives.</summary>
    public static AdController Install(GameHost host, IAdMediation mediation, AdServiceSettings? serviceSettings = null)
    {
        var root = host.AddRoot(new Node(RootName) { Persistent = true });
        return root.AddComponent(new AdController(mediation, serviceSettings));
    }

    /// <summary>The controller of this process, set when it is created.</summary>
    public static AdController? instance { get; private set; }

    /// <summary>An ad is being opened; the app may be paused by it.</summary>
    public static bool IsGoingToAd { get; set; }

    /// <summary>Whether the prize-draw result popup has been dealt with; the banner shows only then.</summary>
    public static Func<bool> IsWinPopupProcessed { get; set; } = static () => true;

    /// <summary>Runs the action once, after the next animation sequence completes (the lobby's pop-in).</summary>
    public static Action<Action> WaitForNextAnimationSequence { get; set; } = static run => run();

    /// <summary>Opens the consent popup; its answer comes through <see cref="GDPRv2.GDPRDetermined"/>.</summary>
    public static Action<GameHost> CreateConsentPopup { get; set; } = static host => GDPRv2.Open(host);

    public IAdMediation Mediation => _mediation;

    /// <summary>
    /// Starts as true, so consent counts as required until the service has reported its state.
    /// </summary>
    public bool UserRequiresGDPRCheck { get; private set; } = true;
    public bool IsConsentSettled => _settled;
    public bool ShowBanners => _showBanners;

    /// <summary>
    /// Counts load failures in a row; a successful load sets it back to 0, and the next failure
    /// then waits 2 seconds again.
    /// </summary>
    public int interRetryAttempt { get; private set; }
    public int rewardedRetryAttempt { get; private set; }
    /// <summary>
    /// Goes up when a show is requested, before the ad is known to display, so an ad that fails to
    /// display uses up a number too.
    /// </summary>
    public int numberInterAdInSession { get; private set; }
    public int numberRewardedAdInSession { get; private set; }
    /// <summary>
    /// Counts loaded banners, not calls to DisplayBanner or ShowBanner.
    /// </summary>
    public int numberBannerAdInSession { get; private set; }
    public string rvLocation { get; private set; } = "";
    public string interLocation { get; private set; } = "";

    // callbacks of the ad being shown; a new show replaces them
    public Action? OnRVSuccess { get; private set; }
    public Action? OnRVFail { get; private set; }
    public Action? OnRVSkipped { get; private set; }
    public Action? OnInterSuccess { get; private set; }
    public Action? OnInterFail { get; private set; }

    public DateTime lastRewardWatchTime { get; private set; }
    public DateTime lastInterWatchTime { get; private set; }
    public string rewardedFailError { get; private set; } = "";
    public string interstitialFailError { get; private set; } = "";
    public string? rewardedNetworkName { get; private set; }
    public string? interstitialNetworkName { get; private set; }
    public bool BannerAdLoaded { get; private set; }

    public static bool HasSeenGDPRPopup
    {
        get => Prefs.GetBool(GDPRPopupSeenKey, false);
        set => Prefs.SetBool(GDPRPopupSeenKey, value);
    }

    public static bool HasConsentedGDPR
    {
        get => Prefs.GetBool(GDPRConsentKey, false);
        set => Prefs.SetBool(GDPRConsentKey, value);
    }

    /// <summary>The service is initialised, the consent question is not settled, and consent applies.</summary>
    public bool ShouldServeGDPRCheck => _mediation.IsInitialized && !HasSeenGDPRPopup && UserRequiresGDPRCheck;

    protected override void Awake()
    {
        // Must come before the config request: if Init runs during that call and gets as far as
        // Settle, UpdateGDPRStatus reaches the service only through instance.
        instance = this;
        var now = Host.WallClock.Now;
        // Backdated by an hour, so SecondFromLastRewardedAd and SecondFromLastInter start at about
        // 3600 instead of 0 before any ad has been watched.
        lastRewardWatchTime = now.AddHours(-1);
        lastInterWatchTime = now.AddHours(-1);
        _rewardedAdUnit = _serviceSettings.RewardedAdUnitAndroid;
        _interstitialAdUnit = _serviceSettings.InterstitialAdUnitAndroid;
        _bannerAdUnit = _serviceSettings.BannerAdUnitAndroid;
        // Comes last because Init can lead straight on to LoadAds, which needs the ad unit ids set
        // above.
        HalvoCommon.GetGameConfig(Init);
    }

    protected override void OnDestroy()
    {
        // Each subscription is taken back here, since the config hook, the service and the consent
        // event can outlive this component and would go on calling it.
        HalvoCommon.OnGameConfigSet.Remove(Init);
        _mediation.Initialized -= OnServiceInitialized;
        if (_listeningForConsent)
            GDPRv2.GDPRDetermined -= OnConsentDetermined;
        RemoveAdCallbacks();
        // Clears the reference only if it is still this one, so that destroying an older
        // controller does not unregister a newer one.
        if (instance == this)
            instance = null;
    }

    /// <summary>Takes the banner switch from the config and starts the service if it is not running yet.</summary>
    public void Init(string config)
    {
        if (IsDestroyed)
            return;
        // An unreadable config costs only the banners; the service is started below either way.
        if (Json.TryDeserialize<AdConfig>(config, out var adConfig, out var error) && adConfig is not null)
        {
            _showBanners = adConfig.showBanners;
        }
        else
        {
            _showBanners = false;
            Debug.Log("Ads: could not read the ad config, banners stay off: " + error, LogLevel.Error);
        }

        // A repeated Init must not add the handler twice. Subscribing before Initialize also means
        // that an event raised during that call is heard.
        if (!_subscribedToService)
        {
            _subscribedToService = true;
            _mediation.Initialized += OnServiceInitialized;
        }

        if (!_mediation.IsInitialized)
        {
            // The key, the user id and the muting are handed over before Initialize, so the
            // service has them when it starts.
            _mediation.SetSdkKey(_serviceSettings.ServiceKey);
            _mediation.SetUserId(Account.UID + "#" + HalvoCommon.GameName);
            _mediation.SetMuted(true);
            _mediation.Initialize();
        }
        else
        {
            // the service came up before us: its initialised callback has already been and gone
            OnServiceInitialized();
        }
    }

    // --- consent

    private void OnServiceInitialized()
    {
        if (_consentStarted || IsDestroyed)
            return;
        // Set before the step is put off, so a second initialised event during the wait cannot
        // open a second popup.
        _consentStarted = true;
        UserRequiresGDPRCheck = _mediation.ConsentState == AdConsentState.Applies;
        if (!UserRequiresGDPRCheck || HasSeenGDPRPopup)
        {
            // No question is needed here: the stored answer is used again, and it reads false if
            // none was ever stored.
            Settle(HasConsentedGDPR);
            return;
        }

        WaitForNextAnimationSequence(TakeConsentStep);
    }

    private void TakeConsentStep()
    {
        // The animation wait may end after the component has been destroyed, so the state is
        // checked again.
        if (IsDestroyed || _settled)
            return;
        // The pattern also fails when GameSettings is null, so missing settings are handled like a
        // switched-off popup: no question is asked and consent is settled as refused.
        if (ServerSettings.GameSettings is not { showCustomConsent: true })
        {
            Settle(false);
            return;
        }

        // The event is static, so the flag tells OnDestroy to unsubscribe if the popup is still
        // unanswered. Subscribing comes before opening, so that an immediate answer is not missed.
        _listeningForConsent = true;
        GDPRv2.GDPRDetermined += OnConsentDetermined;
        CreateConsentPopup(Host);
    }

    private void OnConsentDetermined(bool consent)
    {
        // Unsubscribes first, so one popup answer is taken and later ones are ignored.
        GDPRv2.GDPRDetermined -= OnConsentDetermined;
        _listeningForConsent = false;
        Settle(consent);
    }

    private void Settle(bool accepted)
    {
        if (_settled)
            return;
        // The order below matters: the service learns the consent before the first ad request, and
        // lobby-ready handlers run once the loads have been requested.
        _settled = true;
        UpdateGDPRStatus(accepted);
        LoadAds();
        Hooks.Invoke(Event.OnLobbyReady, "Error on lobby ready handler: ");
    }

    /// <summary>Tells the service whether the player consented, stores the consent and marks the question settled.</summary>
    public static void UpdateGDPRStatus(bool accepted)
    {
        // Without a controller only the stored flags change. Calling this directly does not set
        // _settled and loads no ads; only Settle does that.
        instance?._mediation.SetHasUserConsent(accepted);
        HasConsentedGDPR = accepted;
        HasSeenGDPRPopup = true;
    }

    /// <summary>Always true; says so in the log when there is nothing to ask.</summary>
    public bool WillShowCustomConsentPopup()
    {
        if (!UserRequiresGDPRCheck || HasSeenGDPRPopup)
            Debug.Log("WillShowConsentPopup defaulting to true", LogLevel.Message);
        return true;
    }

    // --- loading

    private void LoadAds()
    {
        // Handlers go on before the first request, so that a result delivered during the load call
        // is not lost.
        SetUpAdCallbacks();
        _mediation.LoadRewardedAd(_rewardedAdUnit);
        _mediation.LoadInterstitial(_interstitialAdUnit);
        if (_showBanners)
        {
            // Banner handlers are added only when the config allows banners; otherwise banner
            // events are neither counted nor reported.
            SetUpBannerCallbacks();
            // a banner asked for before the service was ready
            if (_bannerRequested && !_bannerHidden)
                _mediation.CreateBanner(_bannerAdUnit);
        }

        if (!_mediation.IsInterstitialReady(_interstitialAdUnit))
            _mediation.LoadInterstitial(_interstitialAdUnit);
        if (!_mediation.IsRewardedAdReady(_rewardedAdUnit))
            _mediation.LoadRewardedAd(_rewardedAdUnit);
    }

    private void SetUpAdCallbacks()
    {
        if (_adCallbacksSet)
            return;
        // The flag keeps each handler attached once; a second attachment would count every failure
        // twice and run the caller's callbacks twice.
        _adCallbacksSet = true;
        var rv = _mediation.Rewarded;
        rv.Loaded += OnRewardedLoaded;
        rv.LoadFailed += OnRewardedLoadFailed;
        rv.Displayed += OnRewardedDisplayed;
        rv.DisplayFailed += OnRewardedDisplayFailed;
        rv.RewardReceived += OnRewardReceived;
        rv.Hidden += OnRewardedHidden;
        rv.RevenuePaid += OnRewardedRevenue;
        var inter = _mediation.Interstitials;
        inter.Loaded += OnInterstitialLoaded;
        inter.LoadFailed += OnInterstitialLoadFailed;
        inter.Displayed += OnInterstitialDisplayed;
        inter.DisplayFailed += OnInterstitialDisplayFailed;
        inter.Hidden += OnInterstitialHidden;
        inter.RevenuePaid += OnInterstitialRevenue;
    }

    private void SetUpBannerCallbacks()
    {
        if (_bannerCallbacksSet)
            return;
        _bannerCallbacksSet = true;
        _mediation.Banners.Loaded += OnBannerLoaded;
        _mediation.Banners.LoadFailed += OnBannerLoadFailed;
        _mediation.Banners.RevenuePaid += OnBannerRevenue;
    }

    /// <summary>
    /// Works whether or not the handlers were added, because removing an absent handler from a C#
    /// event does nothing. Both flags are reset so that they match.
    /// </summary>
    private void RemoveAdCallbacks()
    {
        var rv = _mediation.Rewarded;
        rv.Loaded -= OnRewardedLoaded;
        rv.LoadFailed -= OnRewardedLoadFailed;
        rv.Displayed -= OnRewardedDisplayed;
        rv.DisplayFailed -= OnRewardedDisplayFailed;
        rv.RewardReceived -= OnRewardReceived;
        rv.Hidden -= OnRewardedHidden;
        rv.RevenuePaid -= OnRewardedRevenue;
        var inter = _mediation.Interstitials;
        inter.Loaded -= OnInterstitialLoaded;
        inter.LoadFailed -= OnInterstitialLoadFailed;
        inter.Displayed -= OnInterstitialDisplayed;
        inter.DisplayFailed -= OnInterstitialDisplayFailed;
        inter.Hidden -= OnInterstitialHidden;
        inter.RevenuePaid -= OnInterstitialRevenue;
        _mediation.Banners.Loaded -= OnBannerLoaded;
        _mediation.Banners.LoadFailed -= OnBannerLoadFailed;
        _mediation.Banners.RevenuePaid -= OnBannerRevenue;
        _adCallbacksSet = false;
        _bannerCallbacksSet = false;
    }

    /// <summary>Seconds before the next load after <paramref name="attempt"/> consecutive failures: 2, 4, 8, 16, 32, then 64.</summary>
    public static double RetryDelaySeconds(int attempt) => Math.Pow(2, Math.Min(MaxRetryExponent, attempt));

    /// <summary>
    /// Makes one attempt only. If that load fails too, the load-failed handler runs again and
    /// schedules the next one with a longer delay.
    /// </summary>
    private IEnumerator RetryLoad(double seconds, Action load)
    {
        yield return Wait.RealSeconds((float)seconds);
        load();
    }

    private void OnInterstitialLoaded(AdInfo ad)
    {
        if (ad.AdUnitId != _interstitialAdUnit)
            return;
        // Prefers the service's name for the network and falls back to the one carried by the ad
        // when the service returns null.
        interstitialNetworkName = _mediation.GetNetworkName(ad.AdUnitId) ?? ad.NetworkName;
        interRetryAttempt = 0;
    }

    private void OnRewardedLoaded(AdInfo ad)
    {
        if (ad.AdUnitId != _rewardedAdUnit)
            return;
        IsGoingToAd = false;
        rewardedNetworkName = _mediation.GetNetworkName(ad.AdUnitId) ?? ad.NetworkName;
        rewardedRetryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, int code)
    {
        if (adUnitId != _interstitialAdUnit)
            return;
        IsGoingToAd = false;
        interstitialFailError = Format("Interstital failed to load error code: {0}", code);
        // A failed load belongs to no show, so the event takes the current location rather than
        // interLocation, and the number is that of the last requested show.
        HalvoEvents.RecordEventFromCurrentLocation("Inter_Request_Failed", numberInterAdInSession, Code(code));
        // Raised before the delay is worked out, so the first failure waits 2^1 = 2 seconds, the
        // third 2^3 = 8, and the sixth and later ones 64.
        interRetryAttempt++;
        StartCoroutine(RetryLoad(RetryDelaySeconds(interRetryAttempt), () => _mediation.LoadInterstitial(_interstitialAdUnit)));
    }

    private void OnRewardedLoadFailed(string adUnitId, int code)
    {
        if (adUnitId != _rewardedAdUnit)
            return;
        // Loading follows the same steps as for interstitials but has its own counter, so trouble
        // with one kind does not slow down the other.
        IsGoingToAd = false;
        rewardedFailError = Format("Rewarded failed to load error code: {0}", code);
        HalvoEvents.RecordEventFromCurrentLocation("Rewarded_Request_Failed", numberRewardedAdInSession, Code(code));
        rewardedRetryAttempt++;
        StartCoroutine(RetryLoad(RetryDelaySeconds(rewardedRetryAttempt), () => _mediation.LoadRewardedAd(_rewardedAdUnit)));
    }

    // --- showing

    public bool IsARewardVideoLoaded() => _settled && _mediation.IsRewardedAdReady(_rewardedAdUnit);

    /// <summary>
    /// The _settled test keeps ads back until the consent answer has reached the service, even if
    /// the service already holds one.
    /// </summary>
    public bool IsAnInterstitialLoaded() => _settled && _mediation.IsInterstitialReady(_interstitialAdUnit);

    /// <summary>
    /// Shows a rewarded ad when one is loaded, else does nothing at all. <paramref name="onSuccess"/> runs when the
    /// reward is granted, <paramref name="onFail"/> when the ad fails to display; closing early runs neither, only
    /// <paramref name="onSkipped"/>, for callers that must put their screen back.
    /// </summary>
    public void ShowRewardedVideo(Action? onSuccess, Action? onFail, string location, Action? onSkipped = null)
    {
        if (!IsARewardVideoLoaded())
            return;
        // Raised before the ad opens; the handlers for display, failed display, reward and closing
        // each lower it again.
        IsGoingToAd = true;
        numberRewardedAdInSession++;
        rewardedFailError = "";
        OnRVSuccess = onSuccess;
        OnRVFail = onFail;
        OnRVSkipped = onSkipped;
        // Both flags start afresh for each show; a _rewardGranted left over from the previous ad
        // would hide an early close of this one.
        _rewardShowing = true;
        _rewardGranted = false;
        rvLocation = location ?? "";
        HalvoEvents.RecordEvent(rvLocation, "Ad_Started_Rewarded", numberRewardedAdInSession);
        // Comes last, so a callback raised during this call finds the state of the new show and
        // not of the previous one.
        _mediation.ShowRewardedAd(_rewardedAdUnit, rvLocation);
    }

    /// <summary>Shows an interstitial when one is loaded, else does nothing. <paramref name="onSuccess"/> runs when it closes, <paramref name="onFail"/> when it fails to display.</summary>
    public void ShowInterstitial(Action? onSuccess, Action? onFail, string location)
    {
        if (!IsAnInterstitialLoaded())
            return;
        IsGoingToAd = true;
        numberInterAdInSession++;
        interstitialFailError = "";
        // There is no skip callback here, because closing an interstitial at any moment counts as
        // success.
        OnInterSuccess = onSuccess;
        OnInterFail = onFail;
        interLocation = location ?? "";
        HalvoEvents.RecordEvent(interLocation, "Ad_Started_Inter", numberInterAdInSession);
        _mediation.ShowInterstitial(_interstitialAdUnit, interLocation);
    }

    private void OnRewardedDisplayed(AdInfo ad)
    {
        if (ad.AdUnitId == _rewardedAdUnit)
            IsGoingToAd = false;
    }

    private void OnRewardedDisplayFailed(AdInfo ad, int code)
    {
        if (ad.AdUnitId != _rewardedAdUnit)
            return;
        IsGoingToAd = false;
        rewardedFailError = Format("Rewarded falied to display error code: {0}", code);
        // Shares its event name with failed loads, but carries the location of the show instead of
        // the current one.
        HalvoEvents.RecordEvent(rvLocation, "Rewarded_Request_Failed", numberRewardedAdInSession, Code(code));
        rvLocation = "";
        // Cleared so that a close event after the failure is not taken for a skip, which would run
        // a second callback for the same show.
        _rewardShowing = false;
        Run(OnRVFail, "rewarded failure");
        // Requests the next ad at once; the growing delay applies only if this load fails.
        _mediation.LoadRewardedAd(_rewardedAdUnit);
    }

    private void OnRewardReceived(AdInfo ad)
    {
        if (ad.AdUnitId != _rewardedAdUnit)
            return;
        IsGoingToAd = false;
        HalvoEvents.RecordEvent(rvLocation, "Ad_Finished_Rewarded", numberRewardedAdInSession);
        lastRewardWatchTime = Host.WallClock.Now;
        // Set before the callback and before the close event. OnRewardedHidden decides from this
        // flag, so it relies on the reward being reported before the close.
        _rewardGranted = true;
        Run(OnRVSuccess, "rewarded success");
        rvLocation = "";
    }

    private void OnRewardedHidden(AdInfo ad)
    {
        if (ad.AdUnitId != _rewardedAdUnit)
            return;
        rewardedFailError = "Rewarded ad dismissed";
        IsGoingToAd = false;
        // Showing without a reward gives true && !false = true, a skip; after a reward it is true
        // && !true = false, and after a failed display _rewardShowing is already false.
        var skipped = _rewardShowing && !_rewardGranted;
        _rewardShowing = false;
        if (skipped)
            Run(OnRVSkipped, "rewarded skip");
        _mediation.LoadRewardedAd(_rewardedAdUnit);
    }

    private void OnInterstitialDisplayed(AdInfo ad)
    {
        if (ad.AdUnitId == _interstitialAdUnit)
            IsGoingToAd = false;
    }

    private void OnInterstitialDisplayFailed(AdInfo ad, int code)
    {
        if (ad.AdUnitId != _interstitialAdUnit)
            return;
        IsGoingToAd = false;
        interstitialFailError = Format("Interstital failed to display error code: {0}", code);
        HalvoEvents.RecordEvent(interLocation, "Inter_Request_Failed", numberInterAdInSession, Code(code));
        Run(OnInterFail, "interstitial failure");
        _mediation.LoadInterstitial(_interstitialAdUnit);
    }

    private void OnInterstitialHidden(AdInfo ad)
    {
        if (ad.AdUnitId != _interstitialAdUnit)
            return;
        IsGoingToAd = false;
        // The watch time is stamped after this callback, so SecondFromLastInter, when read inside
        // it, still counts from the previous close.
        Run(OnInterSuccess, "interstitial success");
        lastInterWatchTime = Host.WallClock.Now;
        HalvoEvents.RecordEvent(interLocation, "Ad_Finished_Inter", numberInterAdInSession);
        _mediation.LoadInterstitial(_interstitialAdUnit);
    }

    /// <summary>Whole seconds since the last granted reward.</summary>
    public int SecondFromLastRewardedAd() => (int)(Host.WallClock.Now - lastRewardWatchTime).TotalSeconds;

    /// <summary>Whole seconds since the last closed interstitial.</summary>
    public int SecondFromLastInter() => (int)(Host.WallClock.Now - lastInterWatchTime).TotalSeconds;

    // --- banner

    /// <summary>Shows the banner when one has loaded, else asks the service to create and load one at the bottom centre.</summary>
    public void DisplayBanner()
    {
        // Lifts an earlier HideBanner, even when nothing can be shown yet.
        _bannerHidden = false;
        // The banner switch is final for this check only once consent is settled; before that the
        // request is kept, and LoadAds weighs it against the config.
        if (!_showBanners && _settled)
            return;
        if (BannerAdLoaded)
        {
            ShowBannerIfAllowed();
            return;
        }

        _bannerRequested = true;
        if (_settled)
            _mediation.CreateBanner(_bannerAdUnit);
    }

    public void HideBanner()
    {
        // Besides hiding the current banner, this stops one that finishes loading later from
        // appearing and keeps LoadAds from creating one, until DisplayBanner is called again.
        _bannerHidden = true;
        _mediation.HideBanner(_bannerAdUnit);
    }

    /// <summary>
    /// A refusal is not retried from here: the banner gets its next chance at the next banner load
    /// or the next DisplayBanner call.
    /// </summary>
    private void ShowBannerIfAllowed()
    {
        // the banner waits for the prize-draw result popup, and stays away while a screen has hidden it
        if (_bannerHidden || !IsWinPopupProcessed())
            return;
        _mediation.ShowBanner(_bannerAdUnit);
    }

    private void OnBannerLoaded(AdInfo ad)
    {
        if (ad.AdUnitId != _bannerAdUnit)
            return;
        // Not set back to false in this class, so after the first load DisplayBanner shows the
        // existing banner instead of creating one.
        BannerAdLoaded = true;
        numberBannerAdInSession++;
        HalvoEvents.RecordEventFromCurrentLocation("Ad_Started_Banner", numberBannerAdInSession);
        ShowBannerIfAllowed();
    }

    private void OnBannerLoadFailed(string adUnitId, int code)
    {
        if (adUnitId != _bannerAdUnit)
            return;
        // Only records and logs the failure; unlike the other two kinds, no reload is scheduled
        // here.
        HalvoEvents.RecordEventFromCurrentLocation("Banner_Request_Fail", numberBannerAdInSession, Code(code));
        Debug.Log(Format("Banner ad failed to load. Error code: {0}", code), LogLevel.Error);
    }

    // --- revenue

    private void OnRewardedRevenue(AdInfo ad) => ReportRevenue(ad, Event.OnRVWatched, "Rewarded");
    private void OnInterstitialRevenue(AdInfo ad) => ReportRevenue(ad, Event.OnInterWatched, "Interstitial");
    private void OnBannerRevenue(AdInfo ad) => ReportRevenue(ad, Event.OnBannerShown, "Banner");

    private static void ReportRevenue(AdInfo ad, Action<double> walletEvent, string kind)
    {
        // The wallet gets the exact revenue, while analytics gets the rounded one: 0.0123456 is
        // reported as 0.01235.
        Hooks.Invoke(walletEvent, ad.Revenue, "Error on ad revenue handler: ");
        HalvoEvents.RecordEventFromCurrentLocation("AdRevenue", RoundedRevenue(ad.Revenue), ad.NetworkName, null, kind);
    }

    /// <summary>The revenue as the analytics event carries it: written with five decimals and read back.</summary>
    public static float RoundedRevenue(double revenue) =>
        float.Parse(revenue.ToString("0.00000", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    // --- debugger

    public void ShowDebug() => _mediation.ShowMediationDebugger();
    public void ShowDebugger() => _mediation.ShowMediationDebugger();

    /// <summary>
    /// The invariant culture keeps error texts and reported codes the same whatever the device's
    /// language.
    /// </summary>
    private static string Format(string format, int code) => string.Format(CultureInfo.InvariantCulture, format, code);
    private static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Contains exceptions from callers' callbacks, because the handlers still have work to do
    /// afterwards: a throwing onFail would otherwise skip the load that follows it and leave no
    /// next ad on its way.
    /// </summary>
    private static void Run(Action? callback, string what)
    {
        if (callback is null)
            return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.Log($"Ads: the {what} callback failed: {e.Message}", LogLevel.Error);
        }
    }
}
