namespace Corvana.Engine.Core;

/// <summary>The engine-wide random source. Unseeded in play; tests replace it with a seeded one.</summary>
public static class GameRandom
{
#pragma warning disable RS0030 // the engine's one unseeded source
    public static Random Shared { get; set; } = new();
#pragma warning restore RS0030

    public static int Range(int minInclusive, int maxExclusive) => Shared.Next(minInclusive, maxExclusive);

    public static float Range(float min, float max) => min + (float)Shared.NextDouble() * (max - min);

    public static float Value => (float)Shared.NextDouble();
}
