using Corvana.Engine.Timing;

namespace Halvo.AWS;

/// <summary>
/// Ships the analytics events to the server: each alone, or collected into a batch sent periodically,
/// at once on a listed event, and at the next start when the app closed first. The open batch is
/// mirrored in the preference store whenever an event joins it and flushed at the safe points (after
/// each send, on pause and quit), so a killed process loses no event; a previous run's events go out
/// before any new batch. Also holds the login hooks. Main thread only.
/// </summary>
public static class HalvoAWS
{
    public const string BatchedEventsKey = "BatchedEvents";
    public const string DefaultRecordEventLambda = "Framework-RecordEventBatch";
    public const string DefaultInitChecksLambda = "Framework-InitChecks";

    private static string? _qualifier;
    private static string? _defaultRegionKey;
    private static string _recordEventLambda = DefaultRecordEventLambda;
    private static string _initChecksLambda = DefaultInitChecksLambda;
    private static bool _initChecksOverridden;
    private static AWSEventSettings? _eventSettings;
    private static readonly List<EventData> _batchedEvents = [];
    private static bool _hasSentCachedEvents;

    /// <summary>Raised by a login module when a login completes.</summary>
    public static Action<Account.LoginType>? OnLoginComplete { get; set; }

    /// <summary>Raised by a login module to forget the login.</summary>
    public static Action? ClearLogin { get; set; }

    public static bool UserInitChecksComplete { get; set; }

    /// <summary>UTC time of the last periodic or immediate send.</summary>
    public static DateTime LastSendTime { get; set; } = DateTime.MinValue;

    /// <summary>The calendar of <see cref="LastSendTime"/>.</summary>
    public static IWallClock Clock { get; set; } = SystemWallClock.Instance;

    public static AWSEventSettings? EventSettings => _eventSettings;

    public static string RecordEventLambda => _recordEventLambda;

    public static string InitChecksLambda => _initChecksLambda;

    /// <summary>Whether <see cref="OverrideLambdas"/> named a start-up check function.</summary>
    public static bool InitChecksLambdaOverridden => _initChecksOverridden;

    public static string? Qualifier => _qualifier;

    public static string? DefaultRegionKey => _defaultRegionKey;

    /// <summary>The open batch, oldest first.</summary>
    public static IReadOnlyList<EventData> BatchedEvents => _batchedEvents;

    public static bool HasSentCachedEvents => _hasSentCachedEvents;

    /// <summary>Back to the start state (tests); the stored batch stays in the store.</summary>
    public static void Reset()
    {
        HalvoEvents.Unsubscribe(RecordEvent);
        _qualifier = null;
        _defaultRegionKey = null;
        _recordEventLambda = DefaultRecordEventLambda;
        _initChecksLambda = DefaultInitChecksLambda;
        _initChecksOverridden = false;
        _eventSettings = null;
        _batchedEvents.Clear();
        _hasSentCachedEvents = false;
        OnLoginComplete = null;
        ClearLogin = null;
        UserInitChecksComplete = false;
        LastSendTime = DateTime.MinValue;
        Clock = SystemWallClock.Instance;
    }

    public static void Init(string? defaultRegionKey)
    {
        _defaultRegionKey = defaultRegionKey;
        HalvoCommon.GetGameSettings(OnSettingsRetrieved);
        HalvoCommon.GetGameConfig(OnConfigRetrieved);
        HalvoCommon.GetGameLoaded(OnAppEntry);
        HalvoEvents.Subscribe(RecordEvent);
    }

    /// <summary>Each name given replaces the held one; none keeps it.</summary>
    public static void OverrideLambdas(string? recordEvent, string? initChecks)
    {
        if (recordEvent is not null)
            _recordEventLambda = recordEvent;
        if (initChecks is not null)
        {
            _initChecksLambda = initChecks;
            _initChecksOverridden = true;
        }
    }

    public static void Log(string msg) => Debug.Log(ModuleTags.Aws + msg, LogLevel.Message);

    private static void OnSettingsRetrieved(string text)
    {
        if (Json.TryDeserialize<ConfigWrapper_EventSettings>(text, out var wrapper, out var error))
            _eventSettings = wrapper?.awsEventSettings;
        else
        {
            Log("could not read the event settings: " + error);
            _eventSettings = null;
        }
        SendCachedEvents();
        CheckForImmediateBatchSend();
    }

    private static void OnConfigRetrieved(string text)
    {
        if (Json.TryDeserialize<ConfigWrapper_QualifierSettings>(text, out var wrapper, out var error))
            _qualifier = wrapper?.awsQualifier;
        else
            Log("could not read the qualifier from the config: " + error);
    }

    private static void SendCachedEvents()
    {
        // once the previous run's batch is dealt with, the stored text mirrors the open batch: sending
        // it again as cached events would send every open event twice
        var stored = _hasSentCachedEvents ? "" : Prefs.GetString(BatchedEventsKey, "");
        if (stored.Length > 0)
        {
            if (!Json.TryDeserialize<List<EventData>>(stored, out var cached, out var error) || cached is null)
            {
                // a damaged mirror cannot be sent; keeping it would block every later batch
                Log("stored events could not be read and were dropped: " + error);
            }
            else if (cached.Count > 0)
            {
                Log("Sending Cached Events");
                Send(new EventDataBatch { events = cached });
            }
            Prefs.DeleteKey(BatchedEventsKey);
        }
        _hasSentCachedEvents = true;
        if (_batchedEvents.Count > 0)
            SaveBatched();
        Flush();
    }

    private static void CheckForImmediateBatchSend()
    {
        if (_eventSettings is null)
            return;
        foreach (var e in _batchedEvents)
        {
            if (IsImmediate(e.eventDescription))
            {
                Log("Found matching case: " + e.eventDescription + ", sending events immediately");
                SendBatchedEvents();
                LastSendTime = Clock.UtcNow;
                return;
            }
        }
    }

    /// <summary>The event listener: alone without batching settings, else into the open batch.</summary>
    public static void RecordEvent(EventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_eventSettings is null || !_eventSettings.batchEvents)
        {
            Send(eventData);
            return;
        }
        RecordEventBatched(eventData);
        if (IsImmediate(eventData.eventDescription))
            SendBatchedEvents();
    }

    private static void RecordEventBatched(EventData eventData)
    {
        if (!_hasSentCachedEvents)
        {
            // the previous run's batch is still in the store: append there so a crash now loses nothing,
            // and the event leaves with that batch, after the older events
            var stored = Prefs.GetString(BatchedEventsKey, "");
            var list = stored.Length > 0 && Json.TryDeserialize<List<EventData>>(stored, out var cached, out _) && cached is not null ? cached : [];
            list.Add(eventData);
            Prefs.SetString(BatchedEventsKey, Json.Serialize(list));
            return;
        }
        _batchedEvents.Add(eventData);
        SaveBatched();
    }

    private static void SaveBatched() => Prefs.SetString(BatchedEventsKey, Json.Serialize(_batchedEvents));

    /// <summary>Sends the open batch now (also the periodic timer's action).</summary>
    public static void SendBatchedEvents()
    {
        if (!_hasSentCachedEvents)
        {
            Log("Cached events from last session have not been sent off, Sending that off first");
            SendCachedEvents();
            return;
        }
        if (_batchedEvents.Count == 0)
        {
            Log("No Events recorded");
            return;
        }
        var batch = new EventDataBatch { events = [.. _batchedEvents] };
        Log("Sending Batched Events");
        Send(batch);
        _batchedEvents.Clear();
        Prefs.DeleteKey(BatchedEventsKey);
        Flush();
    }

    /// <summary>The fixed-rate tick: sends when <c>sendInterval</c> seconds have passed since the last send.</summary>
    public static void PeriodicSend()
    {
        if (_eventSettings is null)
            return;
        var now = Clock.UtcNow;
        if ((now - LastSendTime).TotalSeconds >= _eventSettings.sendInterval)
        {
            SendBatchedEvents();
            LastSendTime = now;
        }
    }

    /// <summary>Forces the preference store (and so the mirrored batch) to disk now.</summary>
    public static void Flush()
    {
        try
        {
            Prefs.Store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("could not save the stored events: " + e.Message);
        }
    }

    private static void OnAppEntry(bool loadingComplete)
    {
        if (!loadingComplete)
            return;
        if (HalvoCommonPrefs.FirstLaunch)
            HalvoCommonPrefs.FirstLaunch = false;
        HalvoEvents.RecordEvent("Lobby", "Lobby_Ready");
    }

    private static bool IsImmediate(string? description) =>
        _eventSettings?.immediateSendEvents is { } list && description is not null && Array.IndexOf(list, description) >= 0;

    private static void Send(object payload) =>
        HalvoCommon.CallServerWithoutBasePayload(ServerRequestType.AWS, _recordEventLambda, payload, _qualifier);
}
