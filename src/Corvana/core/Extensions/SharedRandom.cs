namespace Halvo;

/// <summary>The random source that game picks draw from; tests and replays put a seeded one here.</summary>
public static class SharedRandom
{
    private static Random _random = Random.Shared;

    public static Random Random
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Reset() => _random = Random.Shared;
}
