using Corvana.Platform;

namespace Halvo;

/// <summary>
/// The framework's typed facade over the preference store: adds booleans (1/0), counters, toggles and
/// date-times to the three stored kinds. A missing default means the store's own: 0, 0.0, "", false.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    /// <summary>The store behind both copies of <c>Prefs</c>; start-up puts the file store here, tests a fresh memory store.</summary>
    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static string GetString(string key) => _store.GetString(key);
    public static string GetString(string key, string defaultValue) => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static int GetInt(string key) => _store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => _store.GetInt(key, defaultValue);

    /// <summary>Adds to the stored integer (missing: 0) and returns the stored sum.</summary>
    public static int AddInt(string key, int increment) => AddInt(key, increment, 0);

    /// <summary>Adds to the stored integer (missing: <paramref name="defaultValue"/>) and returns the stored sum.</summary>
    public static int AddInt(string key, int increment, int defaultValue)
    {
        int value = unchecked(_store.GetInt(key, defaultValue) + increment);
        _store.SetInt(key, value);
        return value;
    }

    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static float GetFloat(string key) => _store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => _store.GetFloat(key, defaultValue);

    public static float AddFloat(string key, float increment) => AddFloat(key, increment, 0f);

    public static float AddFloat(string key, float increment, float defaultValue)
    {
        float value = _store.GetFloat(key, defaultValue) + increment;
        _store.SetFloat(key, value);
        return value;
    }

    public static void SetBool(string key, bool value) => _store.SetInt(key, value ? 1 : 0);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key) => _store.GetInt(key, 0) == 1;

    public static bool GetBool(string key, bool defaultValue) => _store.GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Writes 1 unless the value read was 1 (then 0) and returns the written value.</summary>
    public static bool ToggleBool(string key) => ToggleBool(key, false);

    public static bool ToggleBool(string key, bool defaultValue)
    {
        bool next = _store.GetInt(key, defaultValue ? 1 : 0) != 1;
        SetBool(key, next);
        return next;
    }

    public static void SetDateTime(string key, DateTime value) => _store.SetString(key, PrefsDateTime.Format(value));

    /// <summary>The stored date-time, or <see cref="DateTime.MinValue"/> when missing or unreadable.</summary>
    public static DateTime GetDateTime(string key) => PrefsDateTime.Parse(_store.GetString(key, ""));

    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
}
