namespace Halvo;

/// <summary>Event batching switches of the game settings.</summary>
public class AWSEventSettings
{
    /// <summary>True: events collect into batches; false: each event is sent alone.</summary>
    public bool batchEvents;

    /// <summary>Seconds between periodic batch sends.</summary>
    public int sendInterval;

    /// <summary>Event descriptions whose recording sends the open batch at once.</summary>
    public string[] immediateSendEvents = [];
}

/// <summary>Ad placement switches of the game settings.</summary>
public class AdSettings
{
    public bool offerwallEnabled;
    public bool interAfterIncorrectAnswer;
    public bool interAfterCorrectAnswer;
    public bool interAfterSpinAgain;
    public bool interAfterLeavingDraws;
    public bool interAfterLeavingPrizes;
    public bool interAfterCloseQuestion;
    public int interAfterCorrectAnswerInterval;
    public int interAfterCorrectAnswerStart;
}

public class ReferalSettings
{
    public bool iosEnabled;
    public bool androidEnabled;
}

/// <summary>The spin-refresh reminder.</summary>
public class NotificationSettings
{
    public bool scheduleSpinRefresh;

    /// <summary>Seconds after the last spin.</summary>
    public int secAfterLastSpin;
}

/// <summary>Prize-wheel physics.</summary>
public class SpinnerSettings
{
    /// <summary>Seconds.</summary>
    public float minSecBeforeSlowdown;

    /// <summary>Seconds.</summary>
    public float maxSecBeforeSlowdown;
    public float angularDrag;
}

public class JackpotWheelSettings
{
    public bool isActive;
    public int segmentCount;

    /// <summary>The wedges in order, each naming a wheel option by its <c>spriteName</c>.</summary>
    public string[] order = [];
    public WheelOption[] WheelOptions = [];
    public ToastNotificationSettings? toastNotificationSettings;
}

public class ToastNotificationSettings
{
    public int minTimeBetweenToasts;
    public float showDelayMinTime;
    public float showDelayMaxTime;
}
