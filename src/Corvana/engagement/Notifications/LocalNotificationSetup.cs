using Corvana.Engine.Core;

namespace Halvo.Notifications;

/// <summary>
/// Starts the configurable scheduler (from the server or the built-in set) and drives the facility: due
/// notifications are delivered every frame, a pause (focus lost or minimised) schedules, and so does quitting,
/// after which what is still to come is handed to the after-exit timers. Switching notifications off in the
/// settings cancels everything scheduled.
/// </summary>
public sealed class LocalNotificationSetup : Component
{
    public const string DefaultNotificationsLambda = "Framework-Notifications";

    private bool _switchWasOn;

    public static bool Initialized { get; private set; }

    public bool _initOnStartup { get; init; } = true;

    public bool _useLocalConfig { get; init; }

    public string _notificationsLambda { get; init; } = DefaultNotificationsLambda;

    /// <summary>The built-in set: its channels are used in both cases, its configurations with <see cref="_useLocalConfig"/>.</summary>
    public SO_LocalNotifications _scheduledNotifications { get; init; } = SO_LocalNotifications.Default();

    public static void ResetStatics() => Initialized = false;

    protected override void Awake() => _switchWasOn = NotificationSwitch.IsOn;

    protected override void Start()
    {
        // the server call needs the function transport, which start-up registers
        if (_initOnStartup)
            HalvoCommon.GetGameLoaded(OnLoaded);
    }

    private void OnLoaded(bool loaded)
    {
        HalvoCommon.OnGameLoadingComplete -= OnLoaded;
        if (loaded && !Initialized && !IsDestroyed)
            Init();
    }

    public void Init()
    {
        var channels = _scheduledNotifications.NotificationChannels;
        if (_useLocalConfig)
        {
            LocalNotification.Init(_scheduledNotifications.GetScheduledNotifications(LocalNotification.Now()), channels);
            Initialized = true;
            return;
        }
        HalvoCommon.CallServer<ScheduledNotifications>(ServerRequestType.AWS, _notificationsLambda, (error, answer) =>
        {
            if (!string.IsNullOrEmpty(error) || answer is null)
            {
                Debug.Log("Error while trying to get notifications " + error, LogLevel.Error);
                return;
            }
            LocalNotification.Init(answer, channels);
            Initialized = true;
        });
    }

    protected override void Update()
    {
        bool on = NotificationSwitch.IsOn;
        if (_switchWasOn && !on)
            LocalNotification.CancelEverything();
        _switchWasOn = on;
        LocalNotification.Facility.Update();
    }

    protected override void OnApplicationPause(bool paused) => NotifcationScheduler.OnPause(paused);

    protected override void OnApplicationQuit()
    {
        // quitting counts as a pause for scheduling, unless the pause already ran
        if (!Host.Paused)
            NotifcationScheduler.OnPause(true);
        LastSpinNotificationScheduler.Current?.OnQuit();
        LocalNotification.Facility.OnQuit();
    }
}
