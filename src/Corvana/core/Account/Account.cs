/*
 * Holds the player's identity in static fields that the whole process shares, and BasePayload
 * copies several of them into each request envelope as it is created. Property reads and writes go
 * through EnsureLoaded first, so the order in which callers touch them does not matter. Set
 * switches the login type and the user id together and then raises UIDSet, while assigning UID
 * directly raises nothing. No locking guards this state.
 */
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// Who the player is, for the whole process. The ids are taken from the event account info the first
/// time any member is used and are not refreshed afterwards (a country learnt later reaches envelopes
/// only in the next run).
/// </summary>
public static class Account
{
    /// <summary>
    /// The member names leave the process as text through LoginTypeString, so renaming one changes
    /// the loginType sent in requests.
    /// </summary>
    public enum LoginType
    {
        None = 0,
        Facebook = 1,
        Guest = 2,
        Apple = 3,
    }

    private static bool _loaded;
    private static string _uid = "";
    private static string _dbid = "";
    private static string _country = "";
    private static string _idfa = "";
    private static string _shareCode = "";
    private static string _facebookToken = "";
    private static bool _showAds;
    /// <summary>
    /// Loading never fills this, so it stays None in each run until Set is called.
    /// </summary>
    private static LoginType _loginType;

    /// <summary>Raised after every <see cref="Set"/>.</summary>
    public static event Action? UIDSet;

    public static string UID { get => Loaded(ref _uid); set => Store(ref _uid, value); }
    public static string DBID { get => Loaded(ref _dbid); set => Store(ref _dbid, value); }
    public static string Country { get => Loaded(ref _country); set => Store(ref _country, value); }
    public static string IDFA { get => Loaded(ref _idfa); set => Store(ref _idfa, value); }
    public static string ShareCode { get => Loaded(ref _shareCode); set => Store(ref _shareCode, value); }
    public static string FacebookToken { get => Loaded(ref _facebookToken); set => Store(ref _facebookToken, value); }

    public static bool ShowAds
    {
        get
        {
            EnsureLoaded();
            return _showAds;
        }
        set
        {
            EnsureLoaded();
            _showAds = value;
        }
    }

    public static LoginType CurrentLoginType
    {
        get
        {
            EnsureLoaded();
            return _loginType;
        }
    }

    /// <summary>
    /// A UID of "123" gives "0123", and an empty UID gives "0".
    /// </summary>
    public static string ShareCode_Legacy => "0" + UID;
    public static string GameID => UID;
    public static string DeviceID => PlatformDevice.Current.DeviceUniqueIdentifier;
    public static string _guestID => PlatformDevice.Current.DeviceUniqueIdentifier;
    public static string _appleId => HalvoCommonPrefs.AppleID;

    public static bool LoggedInAsFacebook => CurrentLoginType == LoginType.Facebook;
    public static bool LoggedInAsGuest => CurrentLoginType == LoginType.Guest;
    public static bool LoggedInAdApple => CurrentLoginType == LoginType.Apple;
    public static bool LoggedIn => CurrentLoginType != LoginType.None;
    public static string LoginTypeString => CurrentLoginType.ToString();
    public static string EventLoginTypeString => "Login_" + LoginTypeString;

    /// <summary>Changes the login type and takes the user id that goes with it.</summary>
    public static void Set(LoginType loginType, string? externalId)
    {
        // Loading first keeps a later first read from overwriting the id chosen below.
        EnsureLoaded();
        Debug.Log("Setting login type to " + loginType, LogLevel.Message);
        _loginType = loginType;
        switch (loginType)
        {
            case LoginType.None:
                _uid = "";
                _shareCode = "";
                HalvoCommonPrefs.AppleID = "";
                break;
            // Only this case uses externalId; null becomes an empty id, and the share code is
            // kept.
            case LoginType.Facebook:
                _uid = externalId ?? "";
                break;
            case LoginType.Guest:
                _uid = _guestID;
                _shareCode = "";
                break;
            // The id comes from the stored preference, so AppleID must be written before this
            // call.
            case LoginType.Apple:
                _uid = _appleId;
                break;
        }
        Hooks.Invoke(UIDSet, "Error on UIDSet handler: ");
    }

    /// <summary>Forgets everything; the next use reads the event account info again.</summary>
    public static void Reset()
    {
        _loaded = false;
        _uid = _dbid = _country = _idfa = _shareCode = _facebookToken = "";
        _showAds = false;
        _loginType = LoginType.None;
        // Drops all subscribers without notifying them; they must subscribe again after a reset.
        UIDSet = null;
    }

    private static void EnsureLoaded()
    {
        if (_loaded)
            return;
        // Set before the reads below, so a nested use of this class returns at once instead of
        // recursing.
        _loaded = true;
        var info = HalvoEvents.AccountInfo;
        // Only null falls through to the device id; an empty UID in the account info is kept.
        _uid = info?.UID ?? PlatformDevice.Current.DeviceUniqueIdentifier;
        _dbid = info?.DBID ?? Prefs.GetString(HalvoCommonPrefs.DBIDKey, "");
        _country = info?.Country ?? Prefs.GetString(HalvoCommonPrefs.CountryKey, "");
    }

    /// <summary>
    /// Takes the field by ref so that it is read after loading; a by-value argument would carry the
    /// value from before it.
    /// </summary>
    private static string Loaded(ref string field)
    {
        EnsureLoaded();
        return field;
    }

    private static void Store(ref string field, string? value)
    {
        EnsureLoaded();
        field = value ?? "";
    }
}
