/*
 * Checks DrawProof, which turns a secret seed, a round id and a list of ticket holders into a
 * winner that anyone can recompute. One fixed example goes through commitment, index and ticket
 * lookup, and the steps are then tested apart: the index from the seed, the order of holders, and
 * the reduction of a random word to a ticket index. The index is compared with IndependentIndex, a
 * second implementation on big integers that shares no code with DrawProof. The constants and the
 * expected tickets all hang on the entries in s_example, so changing one of them means working out
 * the others again.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Corvana.Game.State.Fairness;

namespace Corvana.Server.Tests.Game.Draws;

/// <summary>The published draw function: the documented example, the order of tickets and the unbiased reduction.</summary>
public class DrawProofTests
{
    // The example the README walks through: seed 00 01 … 1f, round "watch-1", three draw ids.
    private static readonly byte[] s_exampleSeed = [.. Enumerable.Range(0, 32).Select(i => (byte)i)];

    /// <summary>
    /// Tickets is how many the entry holds, and zero is allowed.
    /// </summary>
    private static RoundEntry E(string id, long tickets) => new() { drawId = id, tickets = tickets };

    /// <summary>
    /// Deliberately out of id order, with an entry holding nothing, so both sorting and skipping
    /// are exercised. The total is 2 + 3 + 0 + 5 = 10.
    /// </summary>
    private static readonly RoundEntry[] s_example =
    [
        E("c0ffee00c0ffee00c0ffee00c0ffee00", 2),
        E("0badc0de0badc0de0badc0de0badc0de", 3),
        E("f00df00df00df00df00df00df00df00d", 0),
        E("5eed5eed5eed5eed5eed5eed5eed5eed", 5),
    ];

    [Fact]
    public void TheDocumentedExampleComesOutAsWritten()
    {
        Assert.Equal(ExampleCommitment, DrawProof.Commitment(s_exampleSeed));

        // Index 4 falls to 5eed…: in id order 0bad… holds indexes 0 to 2 and 5eed… holds 3 to 7,
        // so 4 is the second ticket of 5eed….
        var drawn = DrawProof.Draw(s_exampleSeed, "watch-1", s_example)!.Value;

        // Two separate checks: the first ties the index to the rule, the second to the fixed
        // constant, so an error shared by both implementations would still show.
        Assert.Equal(IndependentIndex(s_exampleSeed, "watch-1", 10), drawn.Index);
        Assert.Equal(ExampleIndex, drawn.Index);
        Assert.Equal((ExampleWinner, ExampleTicket), (drawn.Ticket.drawId, drawn.Ticket.ticket));
    }

    private const string ExampleCommitment = "630dcd2966c4336691125448bbb25b4ff412a49c732db2c8abc1b8581bd710dd";
    private const long ExampleIndex = 4;
    private const string ExampleWinner = "5eed5eed5eed5eed5eed5eed5eed5eed";
    private const long ExampleTicket = 2;

    [Fact]
    public void TheIndexMatchesAnIndependentReadingOfTheRuleForManySeeds()
    {
        // The fixed seed makes a failing case come back on the next run.
        var random = new Random(5);
        for (var i = 0; i < 500; i++)
        {
            var seed = new byte[32];
            random.NextBytes(seed);
            // Even rounds use totals from 1 to 49. Odd rounds range up to near long.MaxValue,
            // where a sizeable share of 64-bit words is rejected, so the step to the next counter
            // is exercised as well.
            var total = random.NextInt64(1, i % 2 == 0 ? 50 : long.MaxValue);
            var round = $"prize-{i}";
            Assert.Equal(IndependentIndex(seed, round, total), DrawProof.WinningIndex(seed, round, total));
        }
    }

    /// <summary>
    /// The index counts from 0 over the whole round, while the ticket counts from 1 within its
    /// holder. Index 8 is therefore the first ticket of c0ffee…, after 3 + 5 earlier ones.
    /// </summary>
    [Theory]
    [InlineData(0, "0badc0de0badc0de0badc0de0badc0de", 1)]
    [InlineData(2, "0badc0de0badc0de0badc0de0badc0de", 3)]
    [InlineData(3, "5eed5eed5eed5eed5eed5eed5eed5eed", 1)]
    [InlineData(7, "5eed5eed5eed5eed5eed5eed5eed5eed", 5)]
    [InlineData(8, "c0ffee00c0ffee00c0ffee00c0ffee00", 1)]
    [InlineData(9, "c0ffee00c0ffee00c0ffee00c0ffee00", 2)]
    public void TicketsAreNumberedInDrawIdOrderSkippingEmptyEntries(long index, string holder, long ticket)
    {
        var ordered = DrawProof.Order(s_example);
        Assert.Equal(["0badc0de0badc0de0badc0de0badc0de", "5eed5eed5eed5eed5eed5eed5eed5eed", "c0ffee00c0ffee00c0ffee00c0ffee00"], ordered.Select(e => e.drawId));
        var won = DrawProof.TicketAt(ordered, index);
        Assert.Equal((holder, ticket), (won.drawId, won.ticket));
        // The ten tickets have indexes 0 to 9, so 10 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => DrawProof.TicketAt(ordered, 10));
    }

    [Fact]
    public void NobodyWinsARoundWithoutTickets() =>
        Assert.Null(DrawProof.Draw(s_exampleSeed, "watch-1", [E("0badc0de0badc0de0badc0de0badc0de", 0)]));

    /// <summary>With 8-bit words every word can be tried: each index must be hit equally often, and exactly the
    /// 256 mod total highest words are thrown away (a plain modulo would favour the low indexes).</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(100)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(200)]
    [InlineData(255)]
    [InlineData(256)]
    public void TheReductionHasNoModuloBias(int total)
    {
        var hits = new int[total];
        var rejected = 0;
        for (ulong first = 0; first < 256; first++)
        {
            var tries = 0;
            // A second call of the word source means the first word was refused. Its index then
            // comes from the fallback word, so it is counted as rejected and not as a hit.
            var index = DrawProof.ReduceUnbiased(counter =>
            {
                tries++;
                return counter == 0 ? first : 0; // the second word is 0, which is always accepted
            }, (ulong)total, bits: 8);
            if (tries == 1)
                hits[index]++;
            else
                rejected++;
        }

        // For a total of 100, words 0 to 199 give each index 256 / 100 = 2 hits, and the 56 words
        // from 200 up are rejected.
        Assert.All(hits, h => Assert.Equal(256 / total, h));
        Assert.Equal(256 % total, rejected);
    }

    /// <summary>
    /// In the accepted cases the second word must go unused. For total 10, MaxValue - 6 is the
    /// highest accepted word and leaves 9, while MaxValue - 5 is refused and 12 from the next
    /// counter leaves 2.
    /// </summary>
    [Theory]
    [InlineData(3UL, ulong.MaxValue, 7UL, 1UL)] // 2^64 mod 3 = 1: only the top word is thrown away
    [InlineData(3UL, ulong.MaxValue - 1, 0UL, 2UL)]
    [InlineData(10UL, ulong.MaxValue - 5, 12UL, 2UL)] // 2^64 mod 10 = 6: the top six words go
    [InlineData(10UL, ulong.MaxValue - 6, 0UL, 9UL)]
    [InlineData(1UL, ulong.MaxValue, 0UL, 0UL)]
    public void SixtyFourBitWordsInTheRemainderMoveOnToTheNextCounter(ulong total, ulong first, ulong second, ulong expected) =>
        Assert.Equal(expected, DrawProof.ReduceUnbiased(c => c == 0 ? first : second, total));

    /// <summary>The rule read straight from its description, with big integers.</summary>
    private static long IndependentIndex(byte[] seed, string roundId, long total)
    {
        var space = BigInteger.One << 64;
        // The largest multiple of total within 2^64. Below it every remainder occurs equally
        // often.
        var limit = space - space % total;
        for (uint counter = 0; ; counter++)
        {
            // The message is the round id in UTF-8 followed by the counter as four bytes, high
            // byte first; the reversal gives that order on a little-endian machine.
            var message = Encoding.UTF8.GetBytes(roundId).Concat(BitConverter.GetBytes(counter).Reverse()).ToArray();
            using var hmac = new HMACSHA256(seed);
            var block = hmac.ComputeHash(message);
            // The first eight of the 32 HMAC bytes are read as an unsigned big-endian number.
            // Without isUnsigned, a high first bit would make it negative.
            var value = new BigInteger(block.AsSpan(0, 8), isUnsigned: true, isBigEndian: true);
            if (value < limit)
                return (long)(value % total);
        }
    }
}
