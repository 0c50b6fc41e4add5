/*
 * Holds only key strings, with no reading or writing here; changing a text leaves values stored
 * under the old key unread.
 */
namespace Corvana;

/// <summary>The game's shared preference key names.</summary>
public static class PrefsManager
{
    public const string SoundEnabled = "SoundsActive";
    public const string VibrateEnabled = "VibrateActive";
    public const string NotificationsEnabled = "AreNotificationsEnabled";
    /// <summary>
    /// Differs in case from HalvoCommonPrefs.AppleIDKey ("AppleID"), so the two constants are
    /// different strings.
    /// </summary>
    public const string AppleId = "AppleId";

    public const string CurrentSessionGuid = "currentSessionGuid";
    public const string CurrentSessionStartTime = "currentSessionStartTime";
    public const string CurrentSessionEndTime = "currentSessionEndTime";
    public const string CurrentSessionLengthInSec = "currentSessionLengthInSec";
    public const string HasSeenGDPR = "hasSeenGDPR";
}
