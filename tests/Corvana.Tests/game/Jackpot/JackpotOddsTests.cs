/*
 * Checks the chances shown to the player against the wheel's weightings and wedge order. The
 * theory feeds settings straight to JackpotOdds and compares its text and table, while the last
 * test opens a real wheel through JackpotRig and reads the text there.
 */
using Corvana.Game.Jackpot;
using Halvo;

namespace Corvana.Tests.Game.Jackpot;

[Collection(GlobalState.Name)]
public sealed class JackpotOddsTests
{
    private static WheelOption Option(int amount, float weighting, string sprite) => new() { type = "num", amount = amount, spriteName = sprite, weighting = weighting };

    /// <summary>
    /// Chances are shares of the summed weightings, taken over options that have a wedge. In the
    /// two-option case 5 sats has 1 + 2 of 4, so 75%, and the zero-weighted 1 sat is not listed. A
    /// weighting of 1 beside 9999 is one hundredth of a percent, the smallest step shown. With no
    /// weighting or no wedges there is no text.
    /// </summary>
    public static TheoryData<string, string[], WheelOption[], string?> Wheels => new()
    {
        {
            "the shipped weightings", ["coin", "banknote", "money-wings", "gem", "coin", "money-bag", "banknote", "crown"],
            [Option(5, 0.4f, "coin"), Option(10, 0.3f, "banknote"), Option(25, 0.15f, "money-wings"), Option(50, 0.1f, "money-bag"), Option(250, 0.04f, "gem"), Option(1000, 0.01f, "crown")],
            "Chances per spin: 5 sats 40% · 10 sats 30% · 25 sats 15% · 50 sats 10% · 250 sats 4% · 1,000 sats 1%"
        },
        // thirds still add up to 100 %: the largest remainders take the hundredths left over
        { "equal thirds", ["a", "b", "c"], [Option(5, 1, "a"), Option(10, 1, "b"), Option(25, 1, "c")], "Chances per spin: 5 sats 33.34% · 10 sats 33.33% · 25 sats 33.33%" },
        // an amount on no wedge cannot be drawn; an unknown name shows the first option
        { "only amounts on wedges", ["a", "nothing"], [Option(5, 3, "a"), Option(10, 1, "b")], "Chances per spin: 5 sats 100%" },
        // two options of one amount count together, listed by amount; no weighting means no chance
        { "one amount, two options", ["big", "a", "b", "z"], [Option(1000, 1, "big"), Option(5, 1, "a"), Option(5, 2, "b"), Option(1, 0, "z")], "Chances per spin: 5 sats 75% · 1,000 sats 25%" },
        { "a tiny chance", ["a", "b"], [Option(1, 1, "a"), Option(2, 9999, "b")], "Chances per spin: 1 sat 0.01% · 2 sats 99.99%" },
        { "nothing weighted", ["a"], [Option(5, 0, "a")], null },
        { "no wedges", [], [Option(5, 1, "a")], null },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_info_text_lists_each_amounts_chance(string name, string[] order, WheelOption[] options, string? text)
    {
        var settings = new JackpotWheelSettings { isActive = true, order = order, WheelOptions = options };
        Assert.True(text == JackpotOdds.Text(settings), $"{name}: {JackpotOdds.Text(settings)}");
        var table = JackpotOdds.Table(settings);
        // Basis counts hundredths of a percent, so a full table sums to 10,000: equal thirds give
        // 3334 + 3333 + 3333. An empty table has nothing to sum.
        if (table.Count > 0)
            Assert.Equal(10_000, table.Sum(r => r.Basis));
    }

    [Fact]
    public void The_wheel_shows_the_odds_and_leaves_the_settings_weightings_alone()
    {
        using var rig = new JackpotRig();
        var settings = ServerSettings.GameSettings!.jackpotWheelSettings!;
        // Set before Start, so that the wheel is built from these weightings.
        settings.WheelOptions[0].weighting = 0.5f;
        settings.WheelOptions[1].weighting = 0.3f;
        settings.WheelOptions[2].weighting = 0.2f;
        rig.Start();
        var wheel = rig.OpenWheel();

        // The coin has two of the four wedges yet stays at 50%: a second wedge does not double an
        // option's chance.
        Assert.Equal("Chances per spin: 5 sats 50% · 10 sats 30% · 1,000 sats 20%", wheel.InfoText!.Text);
        Assert.Equal([0.5f, 0.3f, 0.2f], settings.WheelOptions.Select(o => o.weighting));
        // The wheel's options carry an even 0.25, one in four wedges, while the settings keep
        // their own figures, so the two must be separate objects.
        Assert.All(wheel.Segments, s => Assert.Equal(0.25f, s.Option.weighting));
        // the two coin wedges share one option, as the settings name it once
        Assert.Same(wheel.Segments[0].Option, wheel.Segments[2].Option);
    }
}
