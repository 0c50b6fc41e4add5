using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Corvana.Game.State.Fairness;

/// <summary>
/// The published draw function, as pure code that the backend draws with and any checker recomputes.
/// <list type="number">
/// <item>Commitment: lowercase hex of SHA-256 over the 32 raw seed bytes, published when the round opens.</item>
/// <item>Ticket order: entries with at least one ticket, sorted by public draw id (ordinal), each entry's tickets
/// numbered 1..n; ticket i of the whole list is the i-th in that order (0-based).</item>
/// <item>Index: block c = HMAC-SHA256(key = seed, message = UTF-8(round id) ‖ uint32 big-endian c) for c = 0, 1, …;
/// v = the block's first 8 bytes as a big-endian uint64; the first v below 2^64 − (2^64 mod total) gives
/// index = v mod total. Rejecting the top remainder keeps every index equally likely.</item>
/// </list>
/// </summary>
/// <remarks>Shared source: compiled into the game and into the backend.</remarks>
internal static class DrawProof
{
    public const int SeedBytes = 32;

    /// <summary>Far beyond what rejection ever needs (each try is rejected with chance below 1/2).</summary>
    private const uint MaxBlocks = 1024;

    public static string Commitment(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>The winning ticket's 0-based index in [0, total).</summary>
    public static long WinningIndex(ReadOnlySpan<byte> seed, string roundId, long total)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(total);
        var key = seed.ToArray();
        var id = Encoding.UTF8.GetBytes(roundId);
        var message = new byte[id.Length + 4];
        id.CopyTo(message, 0);
        return (long)ReduceUnbiased(counter =>
        {
            BinaryPrimitives.WriteUInt32BigEndian(message.AsSpan(id.Length), counter);
            return BinaryPrimitives.ReadUInt64BigEndian(HMACSHA256.HashData(key, message));
        }, (ulong)total);
    }

    /// <summary>
    /// Rejection sampling over successive words: the first word below the largest multiple of
    /// <paramref name="total"/> that fits in <paramref name="bits"/> bits gives the index (word mod total).
    /// The draw uses 64-bit words; narrower words let the property be checked exhaustively.
    /// </summary>
    public static ulong ReduceUnbiased(Func<uint, ulong> word, ulong total, int bits = 64)
    {
        ArgumentOutOfRangeException.ThrowIfZero(total);
        ArgumentOutOfRangeException.ThrowIfLessThan(bits, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bits, 64);
        var mask = bits == 64 ? ulong.MaxValue : (1UL << bits) - 1;
        if (total - 1 > mask)
            throw new ArgumentOutOfRangeException(nameof(total), "The total does not fit in the word.");
        // 2^bits mod total, without overflowing at 64 bits
        var rejected = (mask % total + 1) % total;
        var limit = mask - rejected; // the last accepted word
        for (uint counter = 0; counter < MaxBlocks; counter++)
        {
            var value = word(counter) & mask;
            if (value <= limit)
                return value % total;
        }
        throw new InvalidOperationException("No word fell in the accepted range.");
    }

    /// <summary>The entries in draw order: at least one ticket each, sorted by public draw id.</summary>
    public static List<RoundEntry> Order(IEnumerable<RoundEntry> entries) =>
        [.. entries.Where(e => e.tickets > 0).OrderBy(e => e.drawId, StringComparer.Ordinal)];

    /// <summary>The ticket at <paramref name="index"/> of the ordered entries: the holder and the 1-based ticket number.</summary>
    public static WinningTicket TicketAt(IReadOnlyList<RoundEntry> ordered, long index)
    {
        var rest = index;
        foreach (var entry in ordered)
        {
            if (rest < entry.tickets)
                return new WinningTicket { drawId = entry.drawId, ticket = rest + 1 };
            rest -= entry.tickets;
        }
        throw new ArgumentOutOfRangeException(nameof(index), "The index lies past the last ticket.");
    }

    /// <summary>The winner of a round from its seed and final entries; none when nobody holds a ticket.</summary>
    public static (long Index, WinningTicket Ticket)? Draw(ReadOnlySpan<byte> seed, string roundId, IEnumerable<RoundEntry> entries)
    {
        var ordered = Order(entries);
        long total = 0;
        foreach (var e in ordered)
            total = checked(total + e.tickets);
        if (total == 0)
            return null;
        var index = WinningIndex(seed, roundId, total);
        return (index, TicketAt(ordered, index));
    }

    public static bool TryParseSeed(string? hex, out byte[] seed)
    {
        seed = [];
        if (hex is null || hex.Length != SeedBytes * 2)
            return false;
        try
        {
            seed = Convert.FromHexString(hex);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
