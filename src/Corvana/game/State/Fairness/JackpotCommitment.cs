using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Corvana.Game.State.Fairness;

/// <summary>
/// The commitment to a jackpot amount before the spin: lowercase hex of SHA-256(amount ‖ nonce), where amount
/// is the sats as a signed 64-bit big-endian integer (8 bytes) and nonce the 32 random bytes revealed with it
/// (sent as hex).
/// </summary>
/// <remarks>Shared source: compiled into the game and into the backend.</remarks>
internal static class JackpotCommitment
{
    public const int NonceBytes = 32;

    public static string Compute(long amount, ReadOnlySpan<byte> nonce)
    {
        Span<byte> message = stackalloc byte[8 + nonce.Length];
        BinaryPrimitives.WriteInt64BigEndian(message, amount);
        nonce.CopyTo(message[8..]);
        return Convert.ToHexStringLower(SHA256.HashData(message));
    }

    /// <summary>True when the revealed amount and nonce (hex) give the commitment.</summary>
    public static bool Matches(string? commitment, long amount, string? nonceHex)
    {
        if (commitment is null || nonceHex is null || nonceHex.Length != NonceBytes * 2)
            return false;
        byte[] nonce;
        try
        {
            nonce = Convert.FromHexString(nonceHex);
        }
        catch (FormatException)
        {
            return false;
        }
        return string.Equals(Compute(amount, nonce), commitment, StringComparison.OrdinalIgnoreCase);
    }
}
