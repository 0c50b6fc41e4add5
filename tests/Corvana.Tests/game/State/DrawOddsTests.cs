/*
 * Pins down how chances are calculated and worded for players. The first test turns ticket counts
 * into percentages, the second builds the odds summary from wheel weightings and jackpot settings,
 * and the third checks that the rules popup displays the summary it is given. Inputs are passed as
 * arguments, so no server or frame loop is involved.
 */
using Corvana.App.Layouts;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Halvo;

namespace Corvana.Tests.Game.State;

public sealed class DrawOddsTests
{
    /// <summary>
    /// The edges matter most. 0 of 0 gives 0% instead of a division error, and 5 of 2 is capped at
    /// 100%. 1 of 20,000 is 0.005%, too small for two decimals, so it reads "&lt;0.01%" rather than
    /// 0%.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0%")]
    [InlineData(0, 12, "0%")]
    [InlineData(3, 12, "25%")]
    [InlineData(1, 3, "33.33%")]
    [InlineData(12, 12, "100%")]
    [InlineData(1, 20_000, "<0.01%")]
    [InlineData(1, 10_000, "0.01%")]
    [InlineData(5, 2, "100%")]
    public void AChanceIsTheTicketsShareOfTheRound(long mine, long total, string shown) =>
        Assert.Equal(shown, DrawOdds.Percent(DrawOdds.Chance(mine, total)));

    [Fact]
    public void TheOddsNameTheWheelsSharesTheJackpotWeightingsAndTheFreeSpins()
    {
        var wheel = new[]
        {
            new Collectable { displayName = "Laptop", weighting = 0.5f },
            new Collectable { displayName = "Camera", weighting = 0.25f },
            new Collectable { displayName = "Bike", weighting = 0.25f },
        };
        var settings = new ServerSettings.Settings
        {
            jackpotWheelSettings = new JackpotWheelSettings
            {
                isActive = true,
                // weightings that do not sum to 1 are read as shares of their sum
                order = ["a", "b", "c"],
                WheelOptions =
                [
                    new WheelOption { amount = 5, weighting = 0.8f, spriteName = "a" }, new WheelOption { amount = 1000, weighting = 0.2f, spriteName = "b" },
                    new WheelOption { amount = 50, weighting = 1f, spriteName = "c" },
                ],
            },
        };

        // The jackpot weightings add up to 2, so 0.8 becomes 40%, 1 becomes 50% and 0.2 becomes
        // 10%. The amounts are expected from smallest to largest, although 1,000 comes before 50
        // in the settings.
        var text = OddsSummary.Text(wheel, settings);

        Assert.Contains("Laptop 50% · Camera 25% · Bike 25%", text);
        Assert.Contains("your tickets divided by all tickets in the round", text);
        Assert.Contains("5 sats 40% · 50 sats 50% · 1,000 sats 10%", text);
        Assert.Contains(OddsSummary.Free, text);
        // An inactive jackpot wheel must not be mentioned, since its odds do not apply.
        Assert.DoesNotContain("Jackpot", OddsSummary.Text(wheel, new ServerSettings.Settings { jackpotWheelSettings = new JackpotWheelSettings { isActive = false } }));
        // An empty wheel and missing settings must still give a readable text.
        Assert.StartsWith(OddsSummary.NoWheel, OddsSummary.Text([], null));
    }

    [Fact]
    public void TheRulesPopupCarriesTheOddsSection()
    {
        var (root, _, _) = RulesLayout.Build(odds: "Prize wheel: Laptop 100%");

        Assert.Equal(OddsSummary.Heading, root.FindDescendant(RulesLayout.OddsHeadingName)!.GetComponent<Label>()!.Text);
        Assert.Equal("Prize wheel: Laptop 100%", root.FindDescendant(RulesLayout.OddsTextName)!.GetComponent<Label>()!.Text);
        // Without an odds text the section is left out entirely, so no heading stands over an
        // empty space.
        Assert.Null(RulesLayout.Build().Root.FindDescendant(RulesLayout.OddsHeadingName));
    }
}
