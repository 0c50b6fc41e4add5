using System.Security.Cryptography;

namespace Corvana.Server.Wallet.Jackpot;

/// <summary>Picks a jackpot amount by the prizes' weights.</summary>
public static class JackpotDraw
{
    // as long as the commitment's nonce, so every stored draw can be committed to
    public const int NonceBytes = Corvana.Game.State.Fairness.JackpotCommitment.NonceBytes;

    /// <summary>The prize that <paramref name="unit"/> (uniform in [0, 1)) falls on, each taking its share of the total weight.</summary>
    public static long Pick(IReadOnlyList<JackpotPrize> prizes, double unit)
    {
        ArgumentNullException.ThrowIfNull(prizes);
        if (prizes.Count == 0)
            throw new ArgumentException("There is nothing to draw from.", nameof(prizes));
        var total = prizes.Sum(p => p.Weight);
        var point = Math.Clamp(unit, 0d, 1d) * total;
        foreach (var prize in prizes)
        {
            if (point < prize.Weight)
                return prize.Amount;
            point -= prize.Weight;
        }
        return prizes[^1].Amount;
    }

    /// <summary>A uniform number in [0, 1) from the cryptographic generator, 53 bits of it.</summary>
    public static double SecureUnit()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return (BitConverter.ToUInt64(bytes) >> 11) * (1d / (1UL << 53));
    }

    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceBytes);
}
