using System.Security.Cryptography;

namespace Corvana.Server.Game;

/// <summary>The game's source of chance (question picks, answer order, draw winners). Tests inject a scripted one.</summary>
public interface IGameRandom
{
    /// <summary>A uniform value in [0, maxExclusive).</summary>
    long Next(long maxExclusive);
}

/// <summary>Cryptographically strong: draw winners must not be predictable from earlier outcomes.</summary>
public sealed class CryptoGameRandom : IGameRandom
{
    public long Next(long maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
        if (maxExclusive <= int.MaxValue)
        {
            return RandomNumberGenerator.GetInt32((int)maxExclusive);
        }

        // Rejection sampling keeps large ranges unbiased.
        var limit = ulong.MaxValue - (ulong.MaxValue % (ulong)maxExclusive);
        Span<byte> bytes = stackalloc byte[8];
        while (true)
        {
            RandomNumberGenerator.Fill(bytes);
            var value = BitConverter.ToUInt64(bytes);
            if (value < limit)
            {
                return (long)(value % (ulong)maxExclusive);
            }
        }
    }
}

public static class GameRandomExtensions
{
    /// <summary>Fisher-Yates shuffle in place.</summary>
    public static void Shuffle<T>(this IGameRandom random, IList<T> items)
    {
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = (int)random.Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
