/*
 * Keeps typed values in a dictionary guarded by one lock. The setters wrap a value and pass it to
 * Put; the getters use TryGet and fall back to the default when the key is absent or holds another
 * kind. Mutations call OnChanged once the lock is released; a subclass can override it and Save to
 * persist, with Snapshot and Load carrying the whole content out and in.
 */
namespace Corvana.Platform;

/// <summary>A preference store that lives in memory only (tests, and the fallback when no file can be used).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two separate keys.
    /// </summary>
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Guards <see cref="_values"/>; a subclass that writes from another thread takes it too.</summary>
    protected object Gate { get; } = new();

    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PreferenceValue.Of(value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var v) && v.Kind == PreferenceKind.Text ? v.Text! : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool removed;
        lock (Gate)
            removed = _values.Remove(key);
        // Deleting an absent key reports no change, whereas DeleteAll reports one even on an empty
        // store.
        if (removed)
            OnChanged();
    }

    public void DeleteAll()
    {
        lock (Gate)
            _values.Clear();
        OnChanged();
    }

    public virtual void Save()
    {
    }

    /// <summary>Called after every change, outside the lock.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>
    /// Copies under the lock, so the caller can walk the result while other threads keep writing.
    /// </summary>
    internal KeyValuePair<string, PreferenceValue>[] Snapshot()
    {
        lock (Gate)
            return [.. _values];
    }

    /// <summary>
    /// Replaces the whole content; the last of duplicate keys wins. OnChanged is not called, so
    /// loading does not count as a change.
    /// </summary>
    internal void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        lock (Gate)
        {
            _values.Clear();
            foreach (var (key, value) in values)
                _values[key] = value;
        }
    }

    private void Put(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            _values[key] = value;
        OnChanged();
    }

    private bool TryGet(string key, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
            return _values.TryGetValue(key, out value);
    }
}
