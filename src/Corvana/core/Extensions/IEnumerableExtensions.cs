namespace Halvo;

public static class IEnumerableExtensions
{
    /// <summary>True when the sequence is null or has no element (texts included).</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T>? sequence) => sequence switch
    {
        null => true,
        ICollection<T> c => c.Count == 0,
        IReadOnlyCollection<T> c => c.Count == 0,
        string s => s.Length == 0,
        _ => !sequence.Any(),
    };

    /// <summary>Adds <paramref name="value"/> to the number under <paramref name="key"/> (0 when absent).</summary>
    public static void IncrementFloat<TKey>(this IDictionary<TKey, float> map, TKey key, float value, out float toValue, out float fromValue)
    {
        ArgumentNullException.ThrowIfNull(map);
        fromValue = map.TryGetValue(key, out float held) ? held : 0f;
        toValue = fromValue + value;
        map[key] = toValue;
    }
}
