using System.Globalization;
using System.Text.Json;

namespace Halvo.Stats;

/// <summary>
/// Counts analytics events into named session and lifetime statistics, as the game settings map them. Lifetime
/// values are stored after every increment and merged once per run with the server's. Other parts read the
/// values only through the hooks installed in <see cref="HalvoCommon"/>. Main thread only.
/// </summary>
public static class HalvoStatsTracking
{
    public const string GetLifetimeStatsLambda = "Framework-GetLifetimeStats";
    public const string PrefsKey = "PlayerStats";

    private static readonly Dictionary<string, float> _table = new(StringComparer.Ordinal);
    private static readonly List<EventData> _queue = [];
    private static readonly Action<EventData> _handler = OnEvent;
    private static readonly Action<string> _settingsReceiver = OnSettings;
    private static StatsSettings? _settings;
    private static bool _initialised;
    private static bool _dropEvents;

    public static string? SessionPrefix => _settings?.sessionPrefix;

    public static bool Initialised => _initialised;

    /// <summary>Events waiting for the configuration (tests read it).</summary>
    public static int QueuedEvents => _queue.Count;

    public static IReadOnlyDictionary<string, float> Table => _table;

    public static void Reset()
    {
        _table.Clear();
        _queue.Clear();
        _settings = null;
        _initialised = false;
        _dropEvents = false;
        HalvoEvents.Unsubscribe(_handler);
        HalvoCommon.OnGameSettingsSet.Remove(_settingsReceiver);
    }

    public static void Init()
    {
        if (_initialised)
            return;
        HalvoCommon.GetStatsValue = GetCurrentValue;
        HalvoCommon.GetSessionPrefix = static () => _settings?.sessionPrefix ?? "";
        HalvoCommon.GotStats = false;
        // events recorded while the settings are on their way are kept for the configuration
        HalvoEvents.Subscribe(_handler);
        HalvoCommon.GetGameSettings(_settingsReceiver);
    }

    public static float GetCurrentValue(string prop) => prop is not null && _table.TryGetValue(prop, out var value) ? value : 0f;

    private static void OnSettings(string text)
    {
        if (_initialised)
            return;
        Json.TryDeserialize<ConfigWrapper_Stats>(text, out var wrapper, out _);
        if (wrapper?.statsSettings is not { } settings)
        {
            Log("No config found");
            // nothing would ever read the waiting events: let them go rather than grow for the life of the process
            _queue.Clear();
            _dropEvents = true;
            HalvoEvents.Unsubscribe(_handler);
            return;
        }
        _settings = settings;
        HalvoCommon.CallServer<LifetimeStatsReturnObj>(ServerRequestType.AWS, GetLifetimeStatsLambda, OnServerAnswer);
        Log("Initialised");
        _initialised = true;
        if (_queue.Count > 0)
        {
            Log("Processing events called before init");
            var queued = _queue.ToArray();
            _queue.Clear();
            foreach (var e in queued)
                OnEvent(e);
        }
    }

    /// <summary>Counts one analytics event; before the configuration has arrived it waits in the queue.</summary>
    public static void OnEvent(EventData e)
    {
        try
        {
            if (!_initialised)
            {
                if (!_dropEvents)
                    _queue.Add(e);
                return;
            }
            if (_settings?.trackedStats is not { } tracked || e.eventDescription is null || !tracked.TryGetValue(e.eventDescription, out var rules) || rules is null)
                return;
            Log("_valueMapper.TryGetValue(" + e.eventDescription + ") FOUND");
            foreach (var rule in rules)
            {
                if (rule is null)
                    continue;
                Increment(rule.incrementBy, _settings.sessionPrefix + rule.propertyToIncrement, e);
                Increment(rule.incrementBy, _settings.totalPrefix + rule.propertyToIncrement, e);
            }
        }
        catch (Exception ex)
        {
            Log(ex.Message);
        }
    }

    private static void Increment(string? source, string name, EventData e)
    {
        float amount = source switch
        {
            "1" => 1f,
            "numberInfo" => e.numberInfo,
            _ => e.numberInfo2,
        };
        // a NaN or infinite amount would poison the total for good and could not be stored as JSON
        if (!float.IsFinite(amount))
        {
            Log("Ignoring a non-finite amount for " + name);
            return;
        }
        float previous = _table.TryGetValue(name, out var held) ? held : 0f;
        float next = previous + amount;
        if (!float.IsFinite(next))
        {
            Log("Ignoring an increment of " + name + " that overflows");
            return;
        }
        _table[name] = next;
        if (next > previous)
        {
            Log("Stat increased: " + name + "(" + Format(previous) + " -> " + Format(next) + ")");
            var hook = HalvoCommon.OnStatValueIncreased;
            if (hook is not null)
            {
                foreach (var handler in hook.GetInvocationList())
                {
                    try
                    {
                        ((Action<string, float, float>)handler)(name, previous, next);
                    }
                    catch (Exception ex)
                    {
                        Debug.Log(ModuleTags.Stats + "Error on stat listener: " + ex.Message, LogLevel.Error);
                    }
                }
            }
        }
        SaveLifetimeValues();
    }

    private static void SaveLifetimeValues()
    {
        var prefix = _settings?.totalPrefix ?? "";
        var lifetime = _table.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
        Prefs.SetString(PrefsKey, JsonSerializer.Serialize(lifetime));
        Log("Saved Lifetime Stats");
    }

    private static Dictionary<string, float>? StoredValues()
    {
        if (!Prefs.HasKey(PrefsKey))
            return null;
        var stored = StatTable.Parse(Prefs.GetString(PrefsKey, ""));
        if (stored is null)
            Debug.Log(ModuleTags.Stats + "The stored lifetime stats could not be read; starting from the server's", LogLevel.Warning);
        return stored;
    }

    /// <summary>
    /// Settles the table once per run: the larger of stored and server value per name. Readers are told
    /// (<see cref="HalvoCommon.OnStatsSet"/>) in every case, also when neither side has values or the call failed,
    /// since the message set-up waits for that word.
    /// </summary>
    private static void OnServerAnswer(string? error, LifetimeStatsReturnObj? answer)
    {
        var stored = StoredValues();
        Dictionary<string, float>? server = null;
        if (string.IsNullOrEmpty(error))
        {
            server = StatTable.Parse(answer?.dictionary);
            if (server is null || server.Count == 0)
                Log("No Server LT stats found");
            else
                Log("Lifetime Stats found and deserialized");
        }
        else
        {
            Log("Could not fetch the lifetime stats: " + error);
        }

        if (stored is not null || server is { Count: > 0 })
        {
            var merged = StatTable.Merge(stored, server);
            _table.Clear();
            foreach (var (name, value) in merged)
                _table[name] = value;
            SaveLifetimeValues();
        }
        HalvoCommon.GotStats = true;
        Log("Stats set");
        Hooks.Invoke(HalvoCommon.OnStatsSet, ModuleTags.Stats + "Error on stats set listener: ");
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Log(string message) => Debug.Log(ModuleTags.Stats + message, LogLevel.Message);
}
