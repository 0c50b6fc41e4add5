namespace Corvana.Platform;

/// <summary>
/// Persistent key-value store; a key holds one 32-bit integer, one 32-bit float or one text.
/// Written values are visible to later reads at once and survive a restart; <see cref="Save"/>
/// forces everything to permanent storage now. Reading a key as another kind than it holds gives the default.
/// </summary>
public interface IPreferenceStore
{
    void SetInt(string key, int value);
    int GetInt(string key, int defaultValue = 0);
    void SetFloat(string key, float value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetString(string key, string value);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}
