using Corvana.Engine.Core;
using Corvana.Game.Lobby;
using Corvana.Monetisation.Ads;
using Corvana.Platform.Notifications;

namespace Halvo.Notifications;

/// <summary>
/// The spin-refresh reminder: when the game is paused (or closed) after a spin in this run, "Your spins have
/// refreshed!" is scheduled the configured number of seconds later, under id 1, replacing the previous one.
/// </summary>
public sealed class LastSpinNotificationScheduler : Component
{
    public const int notificationID = 1;
    public const string ChannelId = "channel_id";
    public const string Title = "Your spins have refreshed!";
    public const string Text = "Tap here to play";

    private readonly Action _onSpin;
    private double _lastSpin;

    public LastSpinNotificationScheduler() => _onSpin = NoteSpin;

    public static LastSpinNotificationScheduler? Current { get; private set; }

    /// <summary>The settings' part; read from the game settings when not given.</summary>
    public Func<NotificationSettings?> Settings { get; init; } = static () => ServerSettings.GameSettings?.notificationSettings;

    public double LastSpinTime => _lastSpin;

    /// <summary>A spin was made now (the wheel's spin event calls this).</summary>
    public void NoteSpin() => _lastSpin = Math.Max(Host.Time.RealtimeSinceStartup, double.Epsilon);

    protected override void Awake()
    {
        Current = this;
        Spinner.OnSpinMade += _onSpin;
    }

    protected override void Start() =>
        LocalNotification.Facility.RegisterChannel(new NotificationChannelInfo(ChannelId, "Default Channel", "Generic notifications", (int)Importance.Default));

    protected override void OnDestroy()
    {
        Spinner.OnSpinMade -= _onSpin;
        if (Current == this)
            Current = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            Schedule();
    }

    /// <summary>Quitting counts as a pause, unless the game was already paused when it closed.</summary>
    public void OnQuit()
    {
        if (!Host.Paused)
            Schedule();
    }

    public void Schedule()
    {
        if (_lastSpin <= 0 || AdController.IsGoingToAd || Settings() is not { scheduleSpinRefresh: true } settings || !NotificationSwitch.IsOn)
            return;
        var facility = LocalNotification.Facility;
        if (facility.IsScheduled(notificationID))
            facility.CancelScheduled(notificationID);
        facility.Send(new PlatformNotification
        {
            Title = Title,
            Text = Text,
            LargeIcon = "spin",
            FireTime = LocalNotification.Now().AddSeconds(settings.secAfterLastSpin),
        }, ChannelId, notificationID);
    }
}
