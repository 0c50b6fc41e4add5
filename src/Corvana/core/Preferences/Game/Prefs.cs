using HalvoPrefs = Halvo.Prefs;

namespace Corvana;

/// <summary>
/// The game's copy of the typed preference facade, over the same store as the framework's:
/// a value written by one is read by the other. It can <see cref="Save"/>, and its bool read
/// also takes an integer default (compared with 1 like a stored value).
/// </summary>
public static class Prefs
{
    public static void SetString(string key, string value) => HalvoPrefs.SetString(key, value);
    public static string GetString(string key) => HalvoPrefs.GetString(key);
    public static string GetString(string key, string defaultValue) => HalvoPrefs.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => HalvoPrefs.SetInt(key, value);
    public static int GetInt(string key) => HalvoPrefs.GetInt(key);
    public static int GetInt(string key, int defaultValue) => HalvoPrefs.GetInt(key, defaultValue);
    public static int AddInt(string key, int increment) => HalvoPrefs.AddInt(key, increment);
    public static int AddInt(string key, int increment, int defaultValue) => HalvoPrefs.AddInt(key, increment, defaultValue);

    public static void SetFloat(string key, float value) => HalvoPrefs.SetFloat(key, value);
    public static float GetFloat(string key) => HalvoPrefs.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => HalvoPrefs.GetFloat(key, defaultValue);
    public static float AddFloat(string key, float increment) => HalvoPrefs.AddFloat(key, increment);
    public static float AddFloat(string key, float increment, float defaultValue) => HalvoPrefs.AddFloat(key, increment, defaultValue);

    public static void SetBool(string key, bool value) => HalvoPrefs.SetBool(key, value);
    public static bool GetBool(string key, bool defaultValue) => HalvoPrefs.GetBool(key, defaultValue);
    public static bool GetBool(string key, int defaultValue) => HalvoPrefs.Store.GetInt(key, defaultValue) == 1;
    public static bool ToggleBool(string key) => HalvoPrefs.ToggleBool(key);
    public static bool ToggleBool(string key, bool defaultValue) => HalvoPrefs.ToggleBool(key, defaultValue);

    public static void SetDateTime(string key, DateTime value) => HalvoPrefs.SetDateTime(key, value);
    public static DateTime GetDateTime(string key) => HalvoPrefs.GetDateTime(key);

    public static void DeleteKey(string key) => HalvoPrefs.DeleteKey(key);
    public static void DeleteAll() => HalvoPrefs.DeleteAll();

    /// <summary>Writes the store to permanent storage now.</summary>
    public static void Save() => HalvoPrefs.Store.Save();
}
