/*
 * Stands in for the device's notification facility by holding scheduled notifications in a
 * dictionary and writing a line to Log for the calls that change something. Schedulers under test
 * call it through INotificationFacility; a test then reads Scheduled for what is pending and Log
 * for the order of calls, and raises Clicked through Click.
 */
using Corvana.Platform.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

/// <summary>A facility that keeps what it is given, as the device's would, for the schedulers' tests.</summary>
public sealed class RecordingFacility : INotificationFacility
{
    private int _next = 500;

    public Dictionary<int, (PlatformNotification Notification, string Channel)> Scheduled { get; } = [];
    public List<string> Log { get; } = [];
    public string? LaunchIntent { get; set; }
    public int LaunchIntentReads { get; private set; }

    public event Action<string?>? Clicked;

    public void Click(string? intent) => Clicked?.Invoke(intent);

    public void RegisterChannel(NotificationChannelInfo channel) => Log.Add("channel " + channel.Id);

    public int Send(PlatformNotification notification, string channel)
    {
        var id = _next++;
        Scheduled[id] = (notification, channel);
        Log.Add("send " + id);
        return id;
    }

    /// <summary>
    /// The caller's id is used as given: a second send under it replaces the first entry, and the
    /// counter behind the other overload does not move.
    /// </summary>
    public void Send(PlatformNotification notification, string channel, int id)
    {
        Scheduled[id] = (notification, channel);
        Log.Add("send " + id);
    }

    public void CancelScheduled(int id)
    {
        Scheduled.Remove(id);
        Log.Add("cancel " + id);
    }

    public void CancelDisplayed(int id) => Log.Add("close " + id);

    public void CancelAllDisplayed() => Log.Add("close all");

    public void CancelAllScheduled()
    {
        Scheduled.Clear();
        Log.Add("cancel all");
    }

    public bool IsScheduled(int id) => Scheduled.ContainsKey(id);

    /// <summary>
    /// Reading uses the intent up, so a second call returns null, yet both calls are counted.
    /// </summary>
    public string? TakeLaunchIntent()
    {
        LaunchIntentReads++;
        var intent = LaunchIntent;
        LaunchIntent = null;
        return intent;
    }

    public void Update() { }

    public void OnQuit() => Log.Add("quit");
}
