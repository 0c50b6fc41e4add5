using Corvana.Engine.Core;

namespace Halvo.AWS;

/// <summary>
/// Keeps a play-session id, its start and end times and its foreground length in the preference store;
/// an absence longer than <see cref="gracePeriodInSeconds"/> starts a new session at the next resume.
/// </summary>
public sealed class SessionTracker : Component
{
    public const string SessionGuidKey = "currentSessionGuid";
    public const string SessionStartKey = "currentSessionStartTime";
    public const string SessionEndKey = "currentSessionEndTime";
    public const string SessionLengthKey = "currentSessionLengthInSec";

    public float gracePeriodInSeconds { get; set; } = 1800f;

    /// <summary>Real seconds since start at the last resume.</summary>
    public double appResumeTimeStamp { get; private set; }

    private bool _resumed;

    private DateTime LocalNow => Host.WallClock.Now;

    protected override void Start() => OnResume();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            OnPause();
        else
            OnResume();
    }

    protected override void OnApplicationQuit() => OnPause();

    private void OnResume()
    {
        _resumed = true;
        if (Prefs.GetString(SessionGuidKey, "").Length <= 1)
            Prefs.SetString(SessionGuidKey, Guid.NewGuid().ToString("D"));
        appResumeTimeStamp = Time.RealtimeSinceStartup;

        var now = LocalNow;
        var endText = Prefs.GetString(SessionEndKey, PrefsDateTime.Format(now));
        if (endText.Length > 0)
        {
            var end = PrefsDateTime.Parse(endText);
            if (end == DateTime.MinValue)
            {
                Debug.Log("H:Session - the stored session end time cannot be read: " + endText, LogLevel.Error);
                return;
            }
            if ((now - end).TotalSeconds <= gracePeriodInSeconds)
                return;
        }
        Prefs.SetString(SessionGuidKey, Guid.NewGuid().ToString("D"));
        Prefs.SetDateTime(SessionStartKey, now);
        Prefs.SetFloat(SessionLengthKey, 0f);
    }

    private void OnPause()
    {
        if (!_resumed)
            return;
        Prefs.SetDateTime(SessionEndKey, LocalNow);
        Prefs.AddFloat(SessionLengthKey, (float)(Time.RealtimeSinceStartup - appResumeTimeStamp));
        // a quit or pause after this is the last chance to reach the disk
        Prefs.Store.Save();
        // a second pause without a resume must not count the same time twice
        appResumeTimeStamp = Time.RealtimeSinceStartup;
    }
}
