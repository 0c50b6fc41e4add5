namespace Halvo;

public static class ArrayExtensions
{
    private static Random _random = new(Random.Shared.Next());

    /// <summary>The shuffle's own generator, created once; tests may seed it.</summary>
    public static Random Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>In-place Fisher–Yates shuffle.</summary>
    public static void Shuffle<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (int i = array.Length - 1; i >= 1; i--)
        {
            int k = _random.Next(i + 1);
            (array[k], array[i]) = (array[i], array[k]);
        }
    }
}
