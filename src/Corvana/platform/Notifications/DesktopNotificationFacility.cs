using Corvana.Engine.Threading;
using Corvana.Engine.Timing;

namespace Corvana.Platform.Notifications;

/// <summary>
/// The Linux desktop's facility: the schedule lives in an atomic file in the data folder (which also answers
/// "is it scheduled?"), due entries are posted through the notification service while the game runs, and at
/// quit what is still to come gets a transient user timer that posts it through the game's notify mode. Where
/// there is no user systemd, what falls due while the game is closed is dropped at the next start, as a fire
/// time that is no longer in the future sends nothing.
/// </summary>
public sealed class DesktopNotificationFacility : INotificationFacility, IDisposable
{
    /// <summary>Ids the facility chooses start here, above the explicit ids of the configurations.</summary>
    public const int FirstChosenId = 100000;

    private readonly string _dataFolder;
    private readonly NotificationScheduleFile _file;
    private readonly IWallClock _clock;
    private readonly SystemdUserTimers? _timers;
    private readonly MainThreadQueue? _mainThread;
    private readonly Dictionary<int, uint> _shown = [];
    private readonly Dictionary<uint, string?> _intents = [];
    private readonly HashSet<string> _channels = new(StringComparer.Ordinal);
    private readonly Task<INotificationPoster?> _poster;
    private List<ScheduledNotice> _notices;
    private bool _launchIntentTaken;
    private long _nextDueUnixMs = long.MaxValue;

    public DesktopNotificationFacility(string dataFolder, IWallClock clock, Task<INotificationPoster?> poster, SystemdUserTimers? timers, MainThreadQueue? mainThread)
    {
        _dataFolder = dataFolder;
        _file = NotificationScheduleFile.In(dataFolder);
        _clock = clock;
        _timers = timers;
        _mainThread = mainThread;
        _poster = poster;
        _notices = _file.Load();
        var now = _clock.UtcNow;
        // missed while the game was closed and no timer posted them: a time in the past sends nothing
        int dropped = _notices.RemoveAll(n => n.FireAt <= now && n.RepeatSeconds <= 0);
        foreach (var n in _notices.Where(n => n.FireAt <= now && n.RepeatSeconds > 0))
            Advance(n, now);
        if (dropped > 0)
            Halvo.Debug.Log("Dropped " + dropped + " notification(s) that fell due while the game was closed", Halvo.LogLevel.Message);
        // while the game runs it posts them itself
        if (_timers is not null)
        {
            foreach (var n in _notices)
                _timers.Stop(n);
        }
        Save();
        _ = WireClicksAsync();
    }

    public event Action<string?>? Clicked;

    public IReadOnlyList<ScheduledNotice> Scheduled => _notices;

    /// <summary>Posts finished (tests wait on these).</summary>
    public int Posted { get; private set; }

    public void RegisterChannel(NotificationChannelInfo channel) => _channels.Add(channel.Id);

    public int Send(PlatformNotification notification, string channel)
    {
        int id = Math.Max(FirstChosenId, _notices.Count == 0 ? FirstChosenId : _notices.Max(n => n.Id) + 1);
        Send(notification, channel, id);
        return id;
    }

    public void Send(PlatformNotification notification, string channel, int id)
    {
        ArgumentNullException.ThrowIfNull(notification);
        _notices.RemoveAll(n => n.Id == id);
        _notices.Add(new ScheduledNotice
        {
            Id = id,
            Channel = channel,
            Title = notification.Title,
            Body = notification.Text,
            Icon = notification.LargeIcon ?? notification.SmallIcon,
            FireAtUnixMs = notification.FireTime.ToUnixTimeMilliseconds(),
            RepeatSeconds = notification.RepeatInterval is { } r && r > TimeSpan.Zero ? (int)Math.Min(int.MaxValue, r.TotalSeconds) : 0,
            Intent = notification.IntentData,
        });
        Save();
    }

    public void CancelScheduled(int id)
    {
        if (_notices.RemoveAll(n => n.Id == id) > 0)
            Save();
    }

    public void CancelDisplayed(int id)
    {
        if (_shown.Remove(id, out var shownId))
            _ = CloseAsync(shownId);
    }

    public void CancelAllDisplayed()
    {
        foreach (var id in _shown.Keys.ToArray())
            CancelDisplayed(id);
    }

    public void CancelAllScheduled()
    {
        if (_notices.Count == 0)
            return;
        _notices.Clear();
        Save();
    }

    public bool IsScheduled(int id) => _notices.Any(n => n.Id == id);

    public string? TakeLaunchIntent()
    {
        if (_launchIntentTaken)
            return null;
        _launchIntentTaken = true;
        return LaunchIntentFile.Take(_dataFolder);
    }

    public void Update()
    {
        // every frame: one comparison until something is due
        var now = _clock.UtcNow;
        if (new DateTimeOffset(now).ToUnixTimeMilliseconds() < _nextDueUnixMs)
            return;
        var due = _notices.Where(n => n.FireAt <= now).ToList();
        if (due.Count == 0)
            return;
        foreach (var n in due)
        {
            _ = PostAsync(n);
            if (n.RepeatSeconds > 0)
                Advance(n, now);
            else
                _notices.Remove(n);
        }
        Save();
    }

    public void OnQuit()
    {
        if (_timers is null || _notices.Count == 0)
            return;
        var bus = DBusNotificationPoster.SessionAddress();
        foreach (var n in _notices)
            _timers.Create(n, bus);
    }

    public void Dispose()
    {
        if (_poster.IsCompletedSuccessfully)
            _poster.GetAwaiter().GetResult()?.Dispose();
    }

    private static void Advance(ScheduledNotice n, DateTime now)
    {
        var next = n.FireAt;
        var step = TimeSpan.FromSeconds(n.RepeatSeconds);
        while (next <= now)
            next += step;
        n.FireAtUnixMs = next.ToUnixTimeMilliseconds();
    }

    private async Task PostAsync(ScheduledNotice n)
    {
        try
        {
            if (await _poster.ConfigureAwait(false) is not { } poster)
                return;
            uint shownId = await poster.PostAsync(new DesktopNotice(n.Title, n.Body, n.Icon)).ConfigureAwait(false);
            lock (_intents)
                _intents[shownId] = n.Intent;
            Deliver(() =>
            {
                _shown[n.Id] = shownId;
                Posted++;
            });
        }
        catch (Exception e)
        {
            Halvo.Debug.Log("Could not post notification " + n.Id + ": " + e.Message, Halvo.LogLevel.Warning);
        }
    }

    private async Task CloseAsync(uint shownId)
    {
        try
        {
            if (await _poster.ConfigureAwait(false) is { } poster)
                await poster.CloseAsync(shownId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Halvo.Debug.Log("Could not close notification " + shownId + ": " + e.Message, Halvo.LogLevel.Message);
        }
    }

    private async Task WireClicksAsync()
    {
        if (await _poster.ConfigureAwait(false) is not { } poster)
            return;
        poster.ActionInvoked += (shownId, key) =>
        {
            string? intent;
            lock (_intents)
            {
                if (!_intents.TryGetValue(shownId, out intent))
                    return;
            }
            if (key != DBusNotificationPoster.DefaultAction && key != "Open")
                return;
            // the bus reports on its own thread; the game hears of it on its main thread
            Deliver(() => Clicked?.Invoke(intent));
        };
    }

    private void Deliver(Action action)
    {
        if (_mainThread is not null)
            _mainThread.Post(action);
        else
            action();
    }

    private void Save()
    {
        _nextDueUnixMs = _notices.Count == 0 ? long.MaxValue : _notices.Min(n => n.FireAtUnixMs);
        try
        {
            _file.Save(_notices);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log("Could not write the notification schedule: " + e.Message, Halvo.LogLevel.Error);
        }
    }
}
