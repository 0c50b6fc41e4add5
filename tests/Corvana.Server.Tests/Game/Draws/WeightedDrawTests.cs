/*
 * Tests WeightedDraw.Pick, which picks a holder with a chance in proportion to tickets held.
 * Scripted numbers check the exact mapping from ticket to holder, and the real CryptoGameRandom
 * checks the shares over many draws and its own range.
 */
using Corvana.Server.Game;
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Tests.Game.Draws;

public class WeightedDrawTests
{
    /// <summary>
    /// Ten tickets in list order: ann holds 0 to 2, cat 3 and dan 4 to 9. bob holds none and can
    /// never be picked.
    /// </summary>
    private static readonly DrawEntry[] s_entries = [new("ann", 3), new("bob", 0), new("cat", 1), new("dan", 6)];

    [Theory]
    [InlineData(0, "ann")]
    [InlineData(2, "ann")]
    [InlineData(3, "cat")]
    [InlineData(4, "dan")]
    [InlineData(9, "dan")]
    public void TheDrawnTicketPicksItsHolder(long ticket, string winner)
    {
        var random = new ScriptedRandom().Then(ticket);

        Assert.Equal(winner, WeightedDraw.Pick(s_entries, random)!.Value.PlayerId);
        // Exactly one number is asked for, below the total of 10.
        Assert.Equal([10L], random.Ranges);
    }

    [Fact]
    public void NoTicketsNoWinner()
    {
        var random = new ScriptedRandom();

        Assert.Null(WeightedDraw.Pick([], random));
        Assert.Null(WeightedDraw.Pick([new("bob", 0)], random));
        // With nothing to win, the generator must not even be asked, since a range of zero holds
        // no number.
        Assert.Empty(random.Ranges);
    }

    [Fact]
    public void WinsFollowTheTicketShares()
    {
        // This generator takes no seed, so the counts differ between runs and the checks below
        // need slack.
        var random = new CryptoGameRandom();
        var wins = new Dictionary<string, int>();
        const int rounds = 20000;
        for (var i = 0; i < rounds; i++)
        {
            var w = WeightedDraw.Pick(s_entries, random)!.Value.PlayerId;
            wins[w] = wins.GetValueOrDefault(w) + 1;
        }

        Assert.False(wins.ContainsKey("bob"));
        // Shares 0.3 / 0.1 / 0.6; five standard deviations of slack.
        Assert.InRange(wins["ann"] / (double)rounds, 0.28, 0.32);
        // For cat the standard deviation is the root of 0.1 × 0.9 / 20000, about 0.002, so 0.01
        // either way is very rarely exceeded.
        Assert.InRange(wins["cat"] / (double)rounds, 0.09, 0.11);
        Assert.InRange(wins["dan"] / (double)rounds, 0.58, 0.62);
    }

    [Fact]
    public void CryptoRandomCoversLargeRanges()
    {
        var random = new CryptoGameRandom();
        // Three quarters of this range lies above int.MaxValue, so 200 values without a single one
        // there would point to a cut to 32 bits.
        var big = (long)int.MaxValue * 4;
        var values = Enumerable.Range(0, 200).Select(_ => random.Next(big)).ToList();

        Assert.All(values, v => Assert.InRange(v, 0, big - 1));
        Assert.Contains(values, v => v > int.MaxValue);
    }
}
