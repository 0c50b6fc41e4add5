using Corvana.Engine.Core;
using Corvana.Engine.Particles;
using Corvana.Engine.Resources;
using Corvana.Platform;
using Corvana.Platform.Aws;
using Halvo.AWS;

namespace Halvo.Wallet;

/// <summary>
/// The one object that talks to the wallet service. Start-up waits for its first <c>get</c>; afterwards it serves
/// what the hub asks for, passes every usable answer through <see cref="UpdateData"/>, keeps the newest balance
/// the server sent (the truth) apart from the one on show, and drives the coin flights that carry the shown
/// balance to the truth. The balance never changes on the client's own authority.
/// </summary>
public sealed partial class HalvoWalletController : HalvoPackageController
{
    public const string DefaultWalletPath = "/{0}/wallet";
    public const string DefaultZebedeeLink = "https://zebedee.io/app";
    public const string NewPlayerKey = "HalvoWallet_NewPlayer";
    public const string WinNotReady = "Win Not Ready";
    public const string WithdrawContext = "Withdraw";

    private const string WalletTag = "H:Wallet - ";

    private static bool _walletEnabled = true;
    private static DateTime _lastServerTime;
    private static double _secondsSinceServerTimeSet;
    private static long _lastAppliedServerTime;
    private static bool _overrideConfigQualifier;
    private static string? _httpQualifier;
    private static Func<double> _runningTime = static () => 0;

    // --- settings on the component

    /// <summary>Appended to the HTTP API's base address; "{0}" takes the stage.</summary>
    public string _walletPath { get; init; } = DefaultWalletPath;

    /// <summary>Opened when the settings name no Zebedee link.</summary>
    public string _defaultZebedeeLink { get; init; } = DefaultZebedeeLink;

    public Func<Node, WalletDisplay>? WalletDisplayTemplate { get; init; }
    public Func<Node, WelcomeScreen>? WelcomeScreenTemplate { get; init; }
    public Func<Node, WithdrawScreen>? WithdrawScreenTemplate { get; init; }
    public Func<Node, InfoScreen>? InfoScreenTemplate { get; init; }
    public Func<Node, JuiceSpawner>? SpawnerTemplate { get; init; }

    /// <summary>The coin's picture.</summary>
    public Picture? CoinSprite { get; init; }

    /// <summary>Seconds a coin flight may overrun its planned length before it is ended by force.</summary>
    public float EffectGraceSeconds { get; init; } = 3f;

    // --- process-wide state

    public static HalvoWalletController? Instance { get; private set; }

    /// <summary>Raised on every set of <see cref="WalletEnabled"/>.</summary>
    public static event Action<bool>? OnWalletEnabled;

    public static bool WalletEnabled
    {
        get => _walletEnabled;
        set
        {
            _walletEnabled = value;
            var listeners = OnWalletEnabled;
            if (listeners is not null)
                Hooks.Invoke(listeners, value, ModuleTags.Event);
        }
    }

    /// <summary>The start-up <c>get</c> succeeded with the wallet on.</summary>
    public static bool GotInitialWallet { get; private set; }

    /// <summary>The last answer applied by <see cref="UpdateData"/>.</summary>
    public static BaseResponse? LastResponse { get; private set; }

    /// <summary>The last withdrawal answer, read by the withdraw screen for how much was paid.</summary>
    public static WithdrawResponse? LastWithdrawResponse { get; private set; }

    /// <summary>The wallet's estimate of the server's clock: the last server time moved on by the local running time.</summary>
    public static DateTime ServerTime => _lastServerTime.AddSeconds(_runningTime() - _secondsSinceServerTimeSet);

    /// <summary>Back to a new process's state (tests, a fresh game).</summary>
    public static void ResetState()
    {
        _walletEnabled = true;
        OnWalletEnabled = null;
        GotInitialWallet = false;
        LastResponse = null;
        LastWithdrawResponse = null;
        _lastServerTime = default;
        _secondsSinceServerTimeSet = 0;
        _lastAppliedServerTime = 0;
        _overrideConfigQualifier = false;
        _httpQualifier = null;
        _runningTime = static () => 0;
        _counterParent = null;
        _screenParent = null;
        Instance = null;
        HalvoHTTPRequestHandler.Signer = null;
        Event.Reset();
    }

    // --- per instance

    private Wallet? _wallet;
    private WinConfig? _config;
    private bool _walletClickable = true;
    private bool _incrementWallet = true;
    private int _cachedDiff;
    private int _cachedWalletAmount;
    private ToastSettingsWrapper? _toastSettings;
    private ZebedeeLink? _zebedeeLink;
    private readonly WithdrawValidation _withdrawValidation = new();
    private bool _settingsParsed;

    /// <summary>The shown balance, or none before the first balance arrived.</summary>
    public int? DisplayedAmount => _wallet?.WalletAmount;

    /// <summary>The newest balance the server sent, or none before the first.</summary>
    public int? ServerAmount => _wallet is null ? null : _truth;

    public WinConfig? Config => _config;

    public WithdrawValidation Validation => _withdrawValidation;

    public override void Init()
    {
        Instance = this;
        _runningTime = () => Host.Time.RealtimeSinceStartup;
        InstallSigner();
        InstallHandlers();
        _withdrawValidation.Init();
        HalvoCommon.GetGameSettings(ParseSettings);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        if (HalvoCommon.OnWalletData is { } hook)
            HalvoCommon.OnWalletData = hook - TryParseWallet;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (_runs.Count > 0)
            EndOverdueRuns();
    }

    private void InstallHandlers()
    {
        Event.OnLobbyReady += OnLobbyReady;
        Event.SetWalletJuiceStartPosition += SetJuiceStart;
        Event.TryAddToWallet += OnTryAddToWallet;
        Event.TryAddNextWinToWallet += OnTryAddNextWinToWallet;
        Event.OnRVWatched += SendEvent_RV;
        Event.OnInterWatched += SendEvent_Inter;
        Event.OnBannerShown += SendEvent_Banner;
        Event.AttemptWithdraw += AttemptWithdraw;
        Event.SetWalletDisplayActive += SetWalletActive;
        Event.SetWalletClickable += SetWalletClickable;
        Event.SetWalletIncrementable += SetWalletIncrementable;
        Event.OnServerResponse += UpdateData;
        Event.OnJackpotClaimStart += ClaimJackpot;
        Event.RequestWithdrawalHistory = RequestHistory;
        Event.GetWalletBalanceFromServer = GetBalanceFromServer;
        Event.GetWithdrawParticles = () => _withdrawScreen?.Particles;
        Event.GetWinConfig = () => _config;
        Event.Transition.GoToWithdraw += ShowWithdraw;
        Event.Transition.HideWelcome += HideWelcome;
        Event.Transition.HideWithdraw += HideWithdraw;
        Event.Transition.GoToInfo += OpenInfo;
        Event.Transition.HideInfo += HideInfo;
        Event.Transition.OpenZebedee += OpenZebedee;
        Event.Transition.ShowMoreInfo += OpenZebedee;
        HalvoCommon.OnWalletData += TryParseWallet;
    }

    /// <summary>Signs every call to the wallet's address with the identity's credentials.</summary>
    private void InstallSigner()
    {
        var path = _walletPath;
        HalvoHTTPRequestHandler.Signer = new ExecuteApiSigner(
            address => IsWalletAddress(address, Settings.HttpApiBaseAddress, path),
            static () => (HalvoAWS_Region(), Halvo.AWS.HalvoAWSController.Credentials),
            Halvo.AWS.HalvoAWSController.Clock);
    }

    private static string? HalvoAWS_Region() => Halvo.AWS.HalvoAWSController.GetConnection()?.RegionName.SystemName();

    /// <summary>The wallet's address under <paramref name="baseAddress"/>, with any stage in the qualifier's place.</summary>
    internal static bool IsWalletAddress(Uri address, string baseAddress, string walletPath)
    {
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var root))
            return false;
        if (!string.Equals(address.Scheme, root.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(address.Host, root.Host, StringComparison.OrdinalIgnoreCase) || address.Port != root.Port)
            return false;
        var prefix = root.AbsolutePath.TrimEnd('/');
        var path = address.AbsolutePath;
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var rest = path[prefix.Length..].Split('/');
        var pattern = walletPath.Split('/');
        if (rest.Length != pattern.Length)
            return false;
        for (var i = 0; i < rest.Length; i++)
        {
            if (pattern[i] != HalvoHTTP.QualifierSlot && !string.Equals(rest[i], pattern[i], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    private string WalletAddress => Settings.HttpApiBaseAddress + _walletPath;

    private string? Qualifier => _overrideConfigQualifier ? _httpQualifier : null;

    /// <summary>Sends a wallet request; an answer always comes, also when no HTTP transport is there to carry it.</summary>
    private void Send<T>(BaseWalletPayload payload, Action<string?, T?> callback) where T : BaseResponse
    {
        if (!HalvoCommon.TryGetServerFunctions(ServerRequestType.HTTP, out var http))
        {
            callback("No HTTP transport for the wallet", null);
            return;
        }
        http.Call(WalletAddress, payload, callback, Qualifier);
    }

    // --- start-up

    private void ParseSettings(string? text)
    {
        if (_settingsParsed)
            return;
        _settingsParsed = true;
        Json.TryDeserialize<ToastSettingsWrapper>(text, out var toast, out _);
        Json.TryDeserialize<ZebedeeLink>(text, out var link, out _);
        Json.TryDeserialize<QualifierWrapper>(text, out var qualifier, out _);
        _toastSettings = toast;
        _zebedeeLink = link;
        if (_walletDisplay is not null && !HalvoCommon.InReview && _toastSettings?.walletToastSettings is { } reminders)
            _walletDisplay.SetReminderSettings(reminders);
        _overrideConfigQualifier = qualifier?.overrideConfigQualifier ?? false;
        _httpQualifier = string.IsNullOrEmpty(qualifier?.walletHTTPQualifier) ? null : qualifier.walletHTTPQualifier;
        GetWallet();
    }

    private void GetWallet()
    {
        if (HalvoEvents.AccountInfo is null)
            HalvoEvents.SetAccountInfo(PlatformDevice.Current.DeviceUniqueIdentifier, null, null);
        Send<GetWalletResponse>(new GetWalletPayload(), OnPayloadReceived);
    }

    private void OnPayloadReceived(string? error, GetWalletResponse? response)
    {
        if (string.IsNullOrEmpty(error) && response is { active: true })
        {
            WalletEnabled = true;
            ShowWalletDisplay();
            _walletDisplay?.SetClickable(_walletClickable);
            GotInitialWallet = true;
            Event.Raise(Event.OnServerResponse, response, "");
        }
        else
        {
            Debug.Log(WalletTag + "no wallet this session: " + (string.IsNullOrEmpty(error) ? "the wallet is off" : error), LogLevel.Warning);
            WalletEnabled = false;
            GotInitialWallet = false;
        }
        CompleteInitialization();
    }

    // --- the update routine

    /// <summary>
    /// Applies one answer. An answer older than the last applied one (by its server time) is ignored; one without a
    /// balance leaves the balance alone; a change while the counter is paused is held until it resumes.
    /// </summary>
    public void UpdateData(BaseResponse? response, string? context)
    {
        if (response is null)
            return;
        if (response.serverTime > 0 && response.serverTime < _lastAppliedServerTime)
        {
            Debug.Log(WalletTag + "ignored an answer older than the last one applied", LogLevel.Info);
            return;
        }
        Debug.Log(WalletTag + "Got new data:\n" + Json.Serialize(response), LogLevel.Info);
        LastResponse = response;
        if (response.serverTime > 0)
        {
            _lastAppliedServerTime = response.serverTime;
            _lastServerTime = response.ServerTime;
            _secondsSinceServerTimeSet = _runningTime();
        }

        // a reply of a player without an active wallet (a verdict with no wallet data) carries no balance
        if (response.active && response.currentWalletAmount is { } after)
        {
            if (_wallet is null)
            {
                _wallet = new Wallet(after);
                _truth = _shownTarget = after;
            }
            else
            {
                ApplyBalance(after, context);
            }
        }

        if (response.winConfig is not null)
            _config = response.winConfig;
    }

    private void ApplyBalance(int after, string? context)
    {
        var previous = _truth;
        _truth = after;
        if (after - previous >= 1)
            HalvoEvents.RecordEventFromCurrentLocation("Sat_Collected", after - previous, context, after);
        if (after == _shownTarget)
        {
            _cachedDiff = 0;
            return;
        }
        _walletValueBeforeJuice = _wallet!.WalletAmount;
        _juiceCompleteWalletAmount = after;
        if (_incrementWallet)
        {
            UpdateWalletDisplay(after - _shownTarget, after);
        }
        else
        {
            // measured from what is on show, which stays put while the counter is paused
            _cachedDiff = after - _shownTarget;
            _cachedWalletAmount = after;
        }
    }

    /// <summary>Pauses or resumes the counter; on resume a held change is shown.</summary>
    public void SetWalletIncrementable(bool incrementable)
    {
        _incrementWallet = incrementable;
        if (!incrementable || _wallet is null)
            return;
        if (_cachedDiff != 0 || _truth != _shownTarget)
        {
            _walletValueBeforeJuice = _wallet.WalletAmount;
            _juiceCompleteWalletAmount = _truth;
            UpdateWalletDisplay(_truth - _shownTarget, _truth);
        }
        _cachedDiff = 0;
        _cachedWalletAmount = _wallet.WalletAmount;
    }

    /// <summary>
    /// Wallet JSON that another server function returned (a message's instant reward). It goes round the hub like
    /// every other answer, so the counter's minimum and the jackpot toasts hear of it too.
    /// </summary>
    public void TryParseWallet(string text)
    {
        if (Json.TryDeserialize<BaseResponse>(text, out var record, out _) && record is not null)
            Event.Raise(Event.OnServerResponse, record, "");
    }

    /// <summary>Logs the win configuration and the balance.</summary>
    public void Log()
    {
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Winnable Amount {0}, Amount Per Win {1}, Win Rate {2}",
            _config?.winnableAmount, _config?.amountPerWin, _config?.winRate), LogLevel.Info);
        Debug.Log("Wallet Amount " + _wallet?.WalletAmount, LogLevel.Info);
    }
}
