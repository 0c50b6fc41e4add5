using System.Collections;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo;

/// <summary>
/// The start-up sequence of the first screen: names the game, prepares account and device info, registers
/// the HTTP transport, fetches the game settings and config, stops at the must-update or offline popup,
/// resolves the country, sets the package controllers up in groups and declares loading complete.
/// Runs before the other components of its screen.
/// </summary>
public sealed partial class HalvoLoading : Component
{
    public const string GameNameMissing = "game name not set";
    public const string SettingsStep0 = "Fetching Game Settings [0/2]...";
    public const string SettingsStep1 = "Fetching Game Settings [1/2]...";
    public const string ControllersStep = "Setting up controls [{0}/{1}]";
    public const string FailedToInitialize = "Failed to initialize: ";
    public const string CountryKey = HalvoCommonPrefs.CountryKey;
    public const string DBIDKey = HalvoCommonPrefs.DBIDKey;

    private static IServerFunctions? _http;

    private readonly Action<string> _settingsReceiver;
    private readonly Action<string> _configReceiver;
    private Coroutine? _sequence;
    private BaseConfig _baseConfig = new();
    private bool _configLoaded;
    private bool _settingsLoaded;
    private bool _gotCountry;
    private bool _retrying;
    private int _run;

    public HalvoLoading()
    {
        ExecutionOrder = -1;
        _settingsReceiver = OnSettingsReceived;
        _configReceiver = OnConfigReceived;
    }

    /// <summary>Makes the HTTP transport of step six; tests put a fake here. Made once per process.</summary>
    public static Func<IServerFunctions> CreateHttpTransport { get; set; } = static () => new HalvoHTTP();

    public string? _gameName { get; set; }

    public string _configBucket { get; set; } = "gamename-publicdata";

    /// <summary>Region of the config bucket.</summary>
    public string _configRegion { get; set; } = "eu-west-2";

    public IReadOnlyList<HalvoPackageController> _controllers { get; set; } = [];

    public string _getDbidLambda { get; set; } = "Framework-GetDBIDForUser";

    /// <summary>HTTP form of the database id request; a setting only, the sequence calls the Lambda function.</summary>
    public string _getDbidEndpoint { get; set; } = Settings.HttpApiBaseAddress + "/live/dbid";

    public string _geoEndpoint { get; set; } = Settings.HttpApiBaseAddress + "/live/geo";

    public Node? _mustUpdatePopup { get; set; }

    public Button? _forceUpdateButton { get; set; }

    public Node? _gameOfflinePopup { get; set; }

    /// <summary>
    /// Seconds a controller group may take before start-up stops with <see cref="_groupTimeoutText"/>;
    /// 0 waits for ever.
    /// </summary>
    public float _groupTimeout { get; set; }

    public string _groupTimeoutText { get; set; } = "The game servers are not answering";

    /// <summary>Whether the sequence has reached its end: complete, or at one of the two popups.</summary>
    public bool Finished { get; private set; }

    public BaseConfig BaseConfig => _baseConfig;

    protected override void Awake() => _sequence = StartCoroutine(Loading());

    /// <summary>
    /// Runs the sequence afresh after a pushed error: the lock, the counter and the step text are cleared,
    /// controllers whose set-up never finished go back to pending, and the fetches that failed are made again.
    /// </summary>
    public void Retry()
    {
        if (!Locked || Finished)
            return;
        StopCoroutine(_sequence);
        Unlock();
        foreach (var controller in _controllers)
        {
            if (controller.Status == ControllerStatus.Initializing)
                controller.Status = ControllerStatus.Pending;
        }
        _retrying = true;
        _sequence = StartCoroutine(Loading());
    }

    public IEnumerator Loading()
    {
        _configLoaded = false;
        _settingsLoaded = false;
        _gotCountry = false;
        SetStepCount(_controllers.Count + 3);

        if (string.IsNullOrEmpty(_gameName))
        {
            PushLoadingError(GameNameMissing);
            yield break;
        }

        HalvoCommon.GameName = _gameName;
        HalvoEvents.InitUserInfo();
        _ = new HalvoDeviceChecker();
        _http ??= CreateHttpTransport();

        PushLoadingStep(SettingsStep0);
        HalvoCommon.GetGameSettings(_settingsReceiver);
        HalvoCommon.GetGameConfig(_configReceiver);
        // a failure that answers after a retry belongs to the stopped run and must not stop the new one
        var run = ++_run;
        void OnLoadError(string error)
        {
            if (run == _run)
                PushLoadingError(error);
        }

        if (!_configLoaded)
            Settings.LoadGameConfig(_configBucket, _configRegion, null, null, OnLoadError);
        if (!_settingsLoaded)
            Settings.LoadGameSettings(ServerRequestType.HTTP, null, OnLoadError);

        yield return Wait.Until(() => _configLoaded && _settingsLoaded);

        if (_baseConfig.mustUpdate)
        {
            ShowMustUpdate();
            yield break;
        }
        if (!_baseConfig.isLive)
        {
            _gameOfflinePopup?.SetActive(true);
            Finished = true;
            Milestone("game-offline");
            yield break;
        }

        GetCountry();
        yield return Wait.Until(() => _gotCountry);
        Milestone("country");

        var groups = ControllerGroups(_controllers);
        for (var k = 1; k <= groups.Count; k++)
            yield return InitializeGroup(groups[k - 1], k, groups.Count);

        Finished = true;
        HalvoCommon.LoadingComplete = true;
        HalvoEvents.RecordEvent("Loading", "Loading_Completed");
        Milestone("loading-complete");
        GetDBID();
    }

    /// <summary>The non-manual controllers grouped by initialisation time, ascending, each group in list order.</summary>
    public static List<List<HalvoPackageController>> ControllerGroups(IEnumerable<HalvoPackageController> controllers) =>
        [.. controllers
            .Where(c => c.InitializationTime != InitializationTime.ManualInitialization)
            .GroupBy(c => c.InitializationTime)
            .OrderBy(g => (int)g.Key)
            .Select(g => g.ToList())];

    private IEnumerator InitializeGroup(List<HalvoPackageController> group, int k, int count)
    {
        // a first run follows the count exactly, so a controller listed twice or already started adds no
        // step; a retry counts the controllers the stopped run finished, whose reports were cleared with the count
        var owed = group.Count;
        if (_retrying)
        {
            var distinct = group.Distinct().ToList();
            var done = distinct.Count(c => c.Status == ControllerStatus.Initialized);
            AddSteps(done);
            owed = distinct.Count - done;
        }
        var target = StepsCompleted + owed;
        var name = group[0].InitializationTime.ToString();
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Loading {0}, Group: {1}/{2}, Steps in group: {3}", name, k, count, group.Count), LogLevel.Message);
        PushLoadingStep(string.Format(System.Globalization.CultureInfo.InvariantCulture, ControllersStep, k, count));

        foreach (var controller in group)
            InitializeController(controller);

        var started = Time.UnscaledTime;
        while (StepsCompleted < target)
        {
            Debug.Log("loading: waiting for steps, completed: " + StepsCompleted + " / " + target, LogLevel.Message);
            if (_groupTimeout > 0 && !Locked && Time.UnscaledTime - started >= _groupTimeout)
                PushLoadingError(_groupTimeoutText);
            yield return null;
        }

        Milestone("group-" + k + "-" + name);
    }

    public void InitializeController(HalvoPackageController controller)
    {
        Debug.Log("Initializing " + controller.ControllerName, LogLevel.Message);
        try
        {
            controller.InitializeController();
        }
        catch (Exception e)
        {
            Debug.Log("Controller set-up threw: " + e.Message, LogLevel.Error);
            PushLoadingError(FailedToInitialize + controller.ControllerName);
        }
    }

    private void ShowMustUpdate()
    {
        _mustUpdatePopup?.SetActive(true);
        if (_forceUpdateButton is { } button)
        {
            var link = _baseConfig.updateLink ?? "";
            button.RemoveAllClicks();
            button.AddClick(() => OpenExternalLink(link));
        }
        Finished = true;
        Milestone("must-update");
    }

    private void OnSettingsReceived(string text)
    {
        if (!_configLoaded)
            PushLoadingStep(SettingsStep1);
        _settingsLoaded = true;
        AddSteps(1);
        Debug.Log("Got Game Settings: " + StepsCompleted, LogLevel.Message);
        if (!HalvoCommon.LoadingComplete)
            Milestone("settings");
    }

    private void OnConfigReceived(string text)
    {
        if (!_settingsLoaded)
            PushLoadingStep(SettingsStep1);
        _baseConfig = Json.TryDeserialize<BaseConfig>(text, out var config, out _) && config is not null ? config : new BaseConfig();
        _configLoaded = true;
        AddSteps(1);
        Debug.Log("Got Game Config: " + StepsCompleted, LogLevel.Message);
        if (!HalvoCommon.LoadingComplete)
            Milestone("config");
    }

    public void GetCountry()
    {
        if (!string.IsNullOrEmpty(Prefs.GetString(CountryKey, "")))
        {
            _gotCountry = true;
            Debug.Log("Got Country from prefs: " + StepsCompleted, LogLevel.Message);
            AddSteps(1);
            return;
        }
        HalvoCommon.CallServer<CountryResponse>(ServerRequestType.HTTP, _geoEndpoint, OnCountryReturned);
    }

    public void OnCountryReturned(string? err, CountryResponse? response)
    {
        if (string.IsNullOrEmpty(err) && response is not null)
        {
            Prefs.SetString(CountryKey, response.country ?? "");
            HalvoEvents.SetAccountInfo(null, response.country, null);
        }
        else
        {
            Debug.Log("Could not get the country: " + err, LogLevel.Warning);
        }
        _gotCountry = true;
        Debug.Log("Got Country from server: " + StepsCompleted, LogLevel.Message);
        AddSteps(1);
    }

    public void GetDBID()
    {
        if (!string.IsNullOrEmpty(Prefs.GetString(DBIDKey, "")))
        {
            Milestone("database-id");
            return;
        }
        HalvoCommon.CallServer<DBIDResponse>(ServerRequestType.AWS, _getDbidLambda, new BasePayload(), OnDBIDReturned);
    }

    public void OnDBIDReturned(string? err, DBIDResponse? response)
    {
        if (!string.IsNullOrEmpty(err) || response is null)
        {
            Debug.Log("Could not get the database id: " + err, LogLevel.Warning);
            return;
        }
        Prefs.SetString(DBIDKey, response.DBID ?? "");
        HalvoEvents.SetAccountInfo(null, null, response.DBID);
        Milestone("database-id");
    }
}
