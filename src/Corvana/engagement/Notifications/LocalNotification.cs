/*
 * Hands configured notifications to the device facility when the game pauses, and reads the intent
 * data of a notification the player opened. Init stores the configurations, takes the current
 * Facility as Loader, arms in-game conditions and replays intent checks that came too early, so
 * Facility has to be set before it. TryScheduleNotifications then walks the configurations, builds
 * a record with Build, sends it through Register and marks the configuration as Scheduled. Other
 * methods schedule or clear a single configuration by its guid. All state is static and lasts
 * until Reset.
 */
using System.Globalization;
using System.Text.Json;
using Corvana.Engine.Core;
using Corvana.Platform.Notifications;

namespace Halvo.Notifications;

/// <summary>
/// The configurable scheduler: keeps the configuration set, arms the conditions of OnEvent configurations, and
/// hands configurations to the device's facility at a pause. Nothing is handed over, and what was handed over
/// is withdrawn, while the player has notifications switched off. Main thread only.
/// </summary>
public static class LocalNotification
{
    public const string GuidKey = "guid";

    /// <summary>
    /// Intent checks asked for before Init; they wait here until there is a Loader to ask.
    /// </summary>
    private static readonly List<(string Key, Action<string?> Callback)> _stashed = [];
    /// <summary>
    /// Null until Init; the other methods then act as if there were no configurations.
    /// </summary>
    private static ScheduledNotifications? _data;
    private static string _debugLog = "";

    /// <summary>The device facility this run uses; the platform's is installed at start.</summary>
    public static INotificationFacility Facility { get; set; } = new NoNotificationFacility();

    /// <summary>The facility once <see cref="Init"/> has run; absent before.</summary>
    public static INotificationFacility? Loader { get; private set; }

    /// <summary>Calendar time; the host's wall clock by default.</summary>
    public static Func<DateTimeOffset> Now { get; set; } = DefaultNow;

    /// <summary>The zone the player's clock shows (log lines only).</summary>
    public static TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    public static string PlayerName { get; set; } = "";

    /// <summary>
    /// Without data this is a new empty list on each read, so adding to it has no effect.
    /// </summary>
    public static List<NotificationConfig> DebugConfigs => _data?.notifications ?? [];

    public static string DebugLog => _debugLog;

    public static void Reset()
    {
        _stashed.Clear();
        _data = null;
        _debugLog = "";
        Loader = null;
        Facility = new NoNotificationFacility();
        Now = DefaultNow;
        LocalZone = TimeZoneInfo.Local;
        // Init adds Log to this hook with +=, so leaving it in place would write condition lines
        // twice after the next Init.
        NotificationConfig_Log = null;
    }

    /// <summary>The hook through which the condition code logs.</summary>
    public static Action<string>? NotificationConfig_Log { get; set; }

    public static void Init(ScheduledNotifications data, List<NotificationChannel>? channels)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        data.notifications ??= [];
        NotificationConfig_Log += Log;
        Log("init time: " + DateTimeOffset.FromUnixTimeSeconds(data.InitTime).ToString("o", CultureInfo.InvariantCulture));
        // Has to be set before the steps below: channels are registered on it, and
        // CheckForIntentData would stash its calls again while it is null.
        Loader = Facility;
        Log("loader set");
        foreach (var config in data.notifications)
        {
            // The lambdas read Now and the log hook at each call, so replacing either one later
            // still takes effect.
            if (config?.scheduling?.inGameActions is { } actions)
                NotificationConditions.Arm(actions, static () => Now(), static m => NotificationConfig_Log?.Invoke(m));
        }
        foreach (var channel in channels ?? [])
            Loader.RegisterChannel(new NotificationChannelInfo(channel.Id, channel.Name, channel.Description, (int)channel.ImportanceLevel));
        Log("create notifications");
        // a click while the game runs opens the message the notification names
        Loader.Clicked += OnClicked;
        if (_stashed.Count > 0)
        {
            // Copied and emptied first, so a later Init does not replay the same checks.
            var calls = _stashed.ToArray();
            _stashed.Clear();
            foreach (var (key, callback) in calls)
                CheckForIntentData(key, callback);
            Log("calling stashed actions");
        }
        // Comes after the stashed checks. The launch intent is given only once, so if a stashed
        // check took it, this one finds nothing.
        CheckForLastNotification();
        foreach (var config in data.notifications)
        {
            // An explicitID of -1 means the configuration has no fixed id, so there is nothing to
            // cancel by.
            if (config is { explicitID: not -1, ClearScheduledOnLoad: true })
                Cancel(config.explicitID);
        }
    }

    /// <summary>The pass at a pause.</summary>
    public static void TryScheduleNotifications(bool scheduleTestNotifications)
    {
        if (_data?.notifications is not { } configs)
            return;
        // Read once, so the whole pass works with one answer.
        bool on = NotificationSwitch.IsOn;
        foreach (var config in configs)
        {
            if (config is null)
                continue;
            // Already handed over: it stays while notifications are on and its transition rules
            // hold, otherwise it is withdrawn. Either way the pass moves on, so nothing is
            // withdrawn and sent again in the same pause.
            if (config.Scheduled)
            {
                if (on && TransitionRulesHold(config.scheduling?.inGameActions))
                    continue;
                Log("Remove Notification from scheduled" + config.content?.title);
                // The facility cancels by number, so a ScheduledId that is not a whole number is
                // passed over.
                if (int.TryParse(config.ScheduledId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var sid) && Loader is not null)
                    Cancel(sid);
                if (config.explicitID != -1 && Loader is not null && !on)
                    Cancel(config.explicitID);
                continue;
            }
            if (!on)
                continue;
            var schedule = config.scheduling ?? new NotificationSchedule();
            if (schedule.scheduleType == ScheduleType.OnEvent)
            {
                // Conditions not yet completed are looked at again at the next pause.
                if (schedule.inGameActions is not { Completed: true })
                    continue;
                if (Loader is null)
                {
                    Log("notification creation returned null: " + config.guid);
                    continue;
                }
                // The null base time makes Build count from the moment the conditions were
                // completed, not from this pause.
                Register(config, Build(config, null));
                config.Scheduled = true;
                continue;
            }
            // OnClose counts from this pause, the remaining types from InitTime in Unix seconds.
            // With InitTime 1000 and a pause at 1600, the bases are 1600 and 1000.
            var baseTime = schedule.scheduleType == ScheduleType.OnClose ? Now() : DateTimeOffset.FromUnixTimeSeconds(_data.InitTime);
            Log("register notification " + config.content?.title);
            if (Loader is null)
            {
                Log("notification creation returned null: " + config.guid);
                continue;
            }
            Register(config, Build(config, baseTime));
            // Set even when Register sent nothing because the time had passed, so later passes do
            // not build the record again.
            config.Scheduled = true;
        }
        // Test notifications carry no Scheduled mark, so they are sent at each pass that asks for
        // them.
        if (scheduleTestNotifications && Loader is not null && on)
            RegisterTestNotifications();
    }

    public static bool TryScheduleNotification(string id)
    {
        var config = Find(id);
        // Register relies on Loader being present, so this check has to come first.
        if (config is null || Loader is null || !NotificationSwitch.IsOn)
            return false;
        Register(config, Build(config, null));
        return config.Scheduled;
    }

    /// <summary>
    /// Writes the delay into the configuration itself. The change stays for later passes, even when
    /// there is no Loader yet and the result is false.
    /// </summary>
    public static bool TryScheduleNotificationNow(string id, int scheduleDelay)
    {
        var config = Find(id);
        if (config is null)
            return false;
        config.scheduling ??= new NotificationSchedule();
        config.scheduling.fireTimeType = (int)TimeDelay.Delay;
        config.scheduling.fireTimeDelay = scheduleDelay;
        if (Loader is null)
            return false;
        return TryScheduleNotification(id);
    }

    public static void ClearScheduled(string id)
    {
        if (_data?.notifications is not { Count: > 0 } || Loader is null)
            return;
        var config = Find(id);
        if (config is null)
            return;
        // A fixed id takes precedence. Without one, the guid itself is read as the number: "42"
        // cancels 42, while "promo" only logs an error.
        if (config.explicitID != -1)
        {
            Cancel(config.explicitID);
            return;
        }
        if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            Cancel(n);
        else
            Debug.Log("Failed to parse ID", LogLevel.Error);
    }

    public static void ClearDelivered() => Loader?.CancelAllDisplayed();

    /// <summary>The player switched notifications off: nothing scheduled stays.</summary>
    public static void CancelEverything()
    {
        // Uses Facility rather than Loader, so it also works before Init has run.
        Facility.CancelAllScheduled();
        foreach (var config in _data?.notifications ?? [])
        {
            // Clearing the mark lets a later pass schedule the configuration again once
            // notifications are back on.
            if (config is not null)
                config.Scheduled = false;
        }
    }

    public static void CheckForLastNotification()
    {
        Log("checking for last notification");
        // Takes the listeners as they are now. Those added later are not called, even if the check
        // is stashed and runs only in Init.
        var handlers = HalvoCommon.OnMessageData;
        CheckForIntentData(GuidKey, value =>
        {
            if (value is not null)
                Hooks.Invoke(handlers, value, "H:Notifications - ");
        });
    }

    /// <summary>Reads the opening notification's intent data; the facility gives it once per start.</summary>
    public static void CheckForIntentData(string key, Action<string?> callback)
    {
        Log("Checking for intent data: " + key);
        if (Loader is null)
        {
            Log("loader not ready, stashing call");
            _stashed.Add((key, callback));
            return;
        }
        Log("checking loader");
        // Without a launch intent the callback does not run at all; with an intent that lacks the
        // key, it runs with null.
        var intent = Loader.TakeLaunchIntent();
        if (intent is null)
            return;
        callback(ReadMember(intent, key));
    }

    /// <summary>The text member <paramref name="key"/> of an intent data text; none when it is absent or the text is no object.</summary>
    public static string? ReadMember(string? intent, string key)
    {
        if (string.IsNullOrEmpty(intent))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(intent);
            // Only text counts: {"guid":"a"} gives a, while {"guid":5} and a JSON array give null.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                ? v.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Each included location must have been visited in this session and no excluded one may have
    /// been. With lobby and shop visited, including lobby but excluding shop fails. Missing or
    /// empty lists set no limit.
    /// </summary>
    public static bool TransitionRulesHold(NotificationActions? actions)
    {
        if (actions is null)
            return true;
        var visited = HalvoCommon.SessionLocations();
        if (actions.transitionIncludes is { } inc && !inc.All(l => visited.Contains(l)))
            return false;
        if (actions.transitionExcludes is { } exc && exc.Any(l => visited.Contains(l)))
            return false;
        return true;
    }

    /// <summary>The facility's record for a configuration; the base time is the completion time for a completed OnEvent configuration, else now.</summary>
    public static PlatformNotification Build(NotificationConfig config, DateTimeOffset? baseTime)
    {
        // Missing content or scheduling falls back to defaults, so a sparse configuration still
        // gives a record.
        var content = config.content ?? new NotificationContent();
        var schedule = config.scheduling ?? new NotificationSchedule();
        var b = baseTime ?? BaseTime(config);
        // When there is no fire time, the record gets DateTimeOffset.MinValue, and Register tests
        // that value before sending.
        var fire = NotificationFireTime.Of(schedule, b);
        Log("Fire Time: " + NotificationFireTime.LongTime(fire, LocalZone));
        return new PlatformNotification
        {
            Title = Format(content.title, content.formatTitleWithName),
            Text = Format(content.body, content.formatBodyWithName),
            Color = content.color,
            SmallIcon = content.smallIcon,
            LargeIcon = content.largeIcon,
            RepeatInterval = schedule.repeatTime > 0 ? TimeSpan.FromSeconds(schedule.repeatTime) : null,
            FireTime = fire ?? DateTimeOffset.MinValue,
            IntentData = IntentJson(content.data),
        };
    }

    /// <summary>
    /// Writes the pairs as one flat JSON object, which ReadMember can read back after a click. The
    /// pairs guid=a, guid=b and x=null become {"guid":"a","x":null}. No pairs at all give null
    /// instead of an empty object.
    /// </summary>
    public static string? IntentJson(List<NotificationKeyValue>? data)
    {
        if (data is not { Count: > 0 })
            return null;
        var members = new Dictionary<string, string?>(StringComparer.Ordinal);
        // a key given twice keeps its first value
        foreach (var pair in data)
        {
            if (pair?.key is { } k)
                members.TryAdd(k, pair.value);
        }
        return JsonSerializer.Serialize(members);
    }

    /// <summary>
    /// CompleteTime is in Unix seconds and is used only once the conditions are completed.
    /// </summary>
    private static DateTimeOffset BaseTime(NotificationConfig config) =>
        config.scheduling is { scheduleType: ScheduleType.OnEvent, inGameActions.Completed: true } s
            ? DateTimeOffset.FromUnixTimeSeconds(s.inGameActions!.CompleteTime)
            : Now();

    /// <summary>
    /// Callers make sure Loader is set. An earlier notification under the same explicit id is
    /// withdrawn before the time check, so it goes away even when the new record is already past
    /// and is not sent.
    /// </summary>
    private static void Register(NotificationConfig config, PlatformNotification record)
    {
        var loader = Loader!;
        var channel = config.scheduling?.channelId ?? "default";
        if (config.explicitID != -1)
            Cancel(config.explicitID);
        if (!NotificationFireTime.IsToCome(record.FireTime, Now()))
            return;
        // Without an explicit id the call passes none, so there is no fixed number to cancel it by
        // later.
        if (config.explicitID != -1)
            loader.Send(record, channel, config.explicitID);
        else
            loader.Send(record, channel);
    }

    /// <summary>
    /// Withdraws both the pending notification and one already on display. Does nothing before
    /// Init.
    /// </summary>
    private static void Cancel(int id)
    {
        Loader?.CancelScheduled(id);
        Loader?.CancelDisplayed(id);
    }

    private static void RegisterTestNotifications()
    {
        // One reading for all three, so they come exactly ten seconds apart, at 20, 30 and 40
        // seconds. The last one carries a guid, so clicking it goes through OnClicked to the
        // message listeners.
        var now = Now();
        var tests = new (int After, string Text, string Color, string Channel, string? Intent)[]
        {
            (20, "This is default priority", "#00FF00", "default", null),
            (30, "This is high priority", "#FF0000", "HighPriority", null),
            (40, "Check out this message", "#00FFFF", "Intent", "{\"guid\":\"msg-welcome-gift\"}"),
        };
        foreach (var (after, text, color, channel, intent) in tests)
            Loader!.Send(new PlatformNotification { Title = "Hey", Text = text, SmallIcon = "notification-icon", Color = color, FireTime = now.AddSeconds(after), IntentData = intent }, channel);
    }

    /// <summary>
    /// If two configurations share a guid, the first one wins.
    /// </summary>
    private static NotificationConfig? Find(string id) => _data?.notifications?.FirstOrDefault(c => c is not null && c.guid == id);

    /// <summary>
    /// Puts the player's name in place of {0}: "Hi {0}!" with the name Sam gives "Hi Sam!". A text
    /// with broken braces is shown unformatted instead of stopping the pass, and null becomes
    /// empty.
    /// </summary>
    private static string Format(string? text, bool withName)
    {
        if (!withName || text is null)
            return text ?? "";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, PlayerName);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    /// <summary>
    /// A click without a guid in its data is ignored. The listeners are read at the click, so those
    /// added after Init are called too.
    /// </summary>
    private static void OnClicked(string? intent)
    {
        var guid = ReadMember(intent, GuidKey);
        if (!string.IsNullOrEmpty(guid))
            Hooks.Invoke(HalvoCommon.OnMessageData, guid, "H:Notifications - ");
    }

    /// <summary>
    /// The zero offset requires a clock that gives UTC; the constructor throws for a local-kind
    /// time in a zone with another offset.
    /// </summary>
    private static DateTimeOffset DefaultNow() => new(GameHost.Current?.WallClock.UtcNow ?? SystemClockNow(), TimeSpan.Zero);

#pragma warning disable RS0030 // no host (a tool run): the machine's calendar is the only clock there is
    private static DateTime SystemClockNow() => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>
    /// Keeps each line in DebugLog as well, which grows until Reset.
    /// </summary>
    private static void Log(string message)
    {
        _debugLog += "\n" + message;
        Debug.Log(message, LogLevel.Message);
    }
}
