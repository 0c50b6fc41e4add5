/*
 * Checks that JackpotCommitment binds an amount to a nonce: the hash layout is rebuilt by hand,
 * then other amounts and unusable nonces must fail to match.
 */
using System.Security.Cryptography;
using Corvana.Game.State.Fairness;

namespace Corvana.Server.Tests.Game.Draws;

public class JackpotCommitmentTests
{
    /// <summary>
    /// The bytes run from 255 down to 224, all different, so a reordered or shortened nonce would
    /// change the hash.
    /// </summary>
    private static readonly byte[] s_nonce = [.. Enumerable.Range(0, 32).Select(i => (byte)(255 - i))];

    [Fact]
    public void TheCommitmentIsSha256OfTheBigEndianAmountAndTheNonce()
    {
        // The amount takes eight bytes, high byte first: 0x03E8 is 3 × 256 + 232 = 1000.
        byte[] message = [0, 0, 0, 0, 0, 0, 0x03, 0xE8, .. s_nonce]; // 1000 sats
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(message)), JackpotCommitment.Compute(1000, s_nonce));
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    [InlineData(-1000, false)]
    [InlineData(1001, false)]
    public void OnlyTheCommittedAmountChecksOut(long revealed, bool matches)
    {
        var commitment = JackpotCommitment.Compute(1000, s_nonce);
        // The nonce is passed as upper-case hex, although the commitment itself is lower-case.
        Assert.Equal(matches, JackpotCommitment.Matches(commitment, revealed, Convert.ToHexString(s_nonce)));
    }

    /// <summary>
    /// The amount is the committed one, so the nonce alone must cause the refusal. Missing, short
    /// and non-hex text all give false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abcd")]
    [InlineData("zz00000000000000000000000000000000000000000000000000000000000000")]
    public void ABadNonceNeverChecksOut(string? nonce) =>
        Assert.False(JackpotCommitment.Matches(JackpotCommitment.Compute(5, s_nonce), 5, nonce));
}
