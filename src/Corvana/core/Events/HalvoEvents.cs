using System.Globalization;
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// Records analytics events and screen transitions: builds each event with the held account and device
/// info, hands it to every subscriber, and tracks the current and previous location. Main thread only.
/// </summary>
public static class HalvoEvents
{
    private static readonly List<Action<EventData>> _eventListeners = [];
    private static readonly List<Action<string?, string?>> _transitionListeners = [];
    private static readonly List<string?> _allLocations = [];
    private static readonly HashSet<string> _notBackTargets = new(StringComparer.Ordinal);
    private static DeviceInfo? _deviceInfo;
    private static AccountInfo? _accountInfo;
    private static int _sessionCount;

    public static AccountInfo? AccountInfo => _accountInfo;
    public static DeviceInfo? DeviceInfo => _deviceInfo;
    public static int SessionCount => _sessionCount;
    public static string? LastRecordedLocation { get; private set; }
    public static string? PreviousLocation { get; private set; }

    /// <summary>Every distinct location in the order first seen (null counts once too).</summary>
    public static IReadOnlyList<string?> AllRecordedLocastions => _allLocations;

    /// <summary>Back to the start state: no listeners, no info, no locations.</summary>
    public static void Reset()
    {
        _eventListeners.Clear();
        _transitionListeners.Clear();
        _allLocations.Clear();
        _notBackTargets.Clear();
        _deviceInfo = null;
        _accountInfo = null;
        _sessionCount = 0;
        LastRecordedLocation = null;
        PreviousLocation = null;
    }

    /// <summary>Empty device info and account info from the preferences, so events carry them from now on.</summary>
    public static void InitUserInfo()
    {
        SetDeviceInfo("");
        SetAccountInfo(null, null, null);
    }

    public static void SetDeviceInfo(string? idfa) => Set(new DeviceInfo(idfa), null, null);

    /// <summary>Missing parts come from the device id and the stored country and database id.</summary>
    public static void SetAccountInfo(string? uid, string? country, string? dbid)
    {
        var info = new AccountInfo(
            uid ?? PlatformDevice.Current.DeviceUniqueIdentifier,
            dbid ?? Prefs.GetString(HalvoCommonPrefs.DBIDKey, ""),
            country ?? Prefs.GetString(HalvoCommonPrefs.CountryKey, ""));
        Set(null, info, null);
    }

    /// <summary>Each argument given replaces the held value; null keeps it.</summary>
    public static void Set(DeviceInfo? deviceInfo, AccountInfo? accountInfo, int? sessionCount)
    {
        if (deviceInfo != null)
            _deviceInfo = deviceInfo;
        if (accountInfo != null)
            _accountInfo = accountInfo;
        if (sessionCount is int count)
            _sessionCount = count;
    }

    /// <summary>
    /// A location that is recorded (a popup's own) but is no place to go back to: a back transition from the
    /// screen after it returns to the screen before it.
    /// </summary>
    public static void MarkNotBackTarget(string location)
    {
        if (!string.IsNullOrEmpty(location))
            _notBackTargets.Add(location);
    }

    public static void Subscribe(Action<EventData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_eventListeners.Contains(callback))
            _eventListeners.Add(callback);
    }

    public static void Unsubscribe(Action<EventData> callback) => _eventListeners.Remove(callback);

    /// <summary>Listeners get (to, from), before the "Transition" event is recorded.</summary>
    public static void SubscribeToTransition(Action<string?, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_transitionListeners.Contains(callback))
            _transitionListeners.Add(callback);
    }

    public static void UnsubscribeToTransition(Action<string?, string?> callback) => _transitionListeners.Remove(callback);

    public static void RecordEvent(string? location, string? description, float? numberInfo = null, string? description2 = null,
        float? numberInfo2 = null, string? description3 = null, string? UIDOverride = null)
    {
        if (location != null && location != LastRecordedLocation)
        {
            if (LastRecordedLocation is null || !_notBackTargets.Contains(LastRecordedLocation))
                PreviousLocation = LastRecordedLocation;
            LastRecordedLocation = location;
        }
        if (!_allLocations.Contains(location))
            _allLocations.Add(location);

        var info = new EventInfo
        {
            location = location,
            eventDescription = description,
            eventDescription2 = description2,
            eventDescription3 = description3,
            numberInfo = numberInfo,
            numberInfo2 = numberInfo2,
        };

        // straight to the warning channel: these must show even where routine lines are muted
        if (_deviceInfo == null)
            Debug.LogWarning("Sending event without Device Info, make sure to Call HalvoEvents.Set()");
        if (_accountInfo == null)
            Debug.LogWarning("Sending event without Account Info, make sure to Call HalvoEvents.Set()");

        FireEvent(Build(info, UIDOverride));
    }

    public static void RecordEventFromCurrentLocation(string? description, float? numberInfo = null, string? description2 = null,
        float? numberInfo2 = null, string? description3 = null, string? UIDOverride = null) =>
        RecordEvent(LastRecordedLocation, description, numberInfo, description2, numberInfo2, description3, UIDOverride);

    public static void RecordEvent(EventData data) => FireEvent(data);

    public static void RecordTransition(string? newLocation)
    {
        string? from = LastRecordedLocation;
        FireTransitionEvent(newLocation, from);
        RecordEvent(newLocation, "Transition", null, from);
    }

    /// <summary>Back to the previous location: the current and previous locations swap.</summary>
    public static void RecordBackTransition()
    {
        string? to = PreviousLocation;
        string? from = LastRecordedLocation;
        FireTransitionEvent(to, from);
        RecordEvent(to, "Transition", null, from);
    }

    public static void FireEvent(EventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Debug.Log(ModuleTags.Event + eventData.eventDescription, LogLevel.Message);
        foreach (var listener in _eventListeners.ToArray())
        {
            try
            {
                listener(eventData);
            }
            catch (Exception e)
            {
                Debug.Log("Error on event fired: " + e.Message, LogLevel.Error);
            }
        }
    }

    public static void FireTransitionEvent(string? to, string? from)
    {
        Debug.Log(ModuleTags.Transition + to, LogLevel.Message);
        foreach (var listener in _transitionListeners.ToArray())
        {
            try
            {
                listener(to, from);
            }
            catch (Exception e)
            {
                Debug.Log("Error on transition event fired: " + e.Message, LogLevel.Error);
            }
        }
    }

    private static EventData Build(EventInfo info, string? uidOverride) => new()
    {
        UID = uidOverride ?? _accountInfo?.UID ?? "",
        DBID = _accountInfo?.DBID ?? "",
        gameName = HalvoCommon.GameName,
        sessionID = _sessionCount.ToString(CultureInfo.InvariantCulture),
        version = HalvoCommon.AppVersion,
        IDFA = _deviceInfo?.Idfa ?? "",
        deviceModel = _deviceInfo?.Model ?? "",
        os = _deviceInfo?.OS ?? "",
        country = _accountInfo?.Country ?? "",
        location = info.location,
        numberInfo = info.numberInfo ?? 0f,
        numberInfo2 = info.numberInfo2 ?? 0f,
        eventDescription = info.eventDescription,
        eventDescription2 = info.eventDescription2,
        eventDescription3 = info.eventDescription3,
    };
}
