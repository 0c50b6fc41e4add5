using System.Globalization;

namespace Corvana.Game.State;

/// <summary>Chances as the game shows them.</summary>
public static class DrawOdds
{
    public const string YourTicketsFormat = "You: {0} of {1} {2}";
    public const string ChanceFormat = "Your chance: {0}";

    /// <summary>"16.67%", "100%", "0%"; a chance too small to show as a number is "&lt;0.01%".</summary>
    public static string Percent(double fraction)
    {
        if (double.IsNaN(fraction) || fraction <= 0)
            return "0%";
        if (fraction >= 1)
            return "100%";
        var percent = fraction * 100;
        return percent < 0.01 ? "<0.01%" : percent.ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The share of <paramref name="total"/> that <paramref name="mine"/> holds.</summary>
    public static double Chance(long mine, long total) => total <= 0 || mine <= 0 ? 0 : Math.Min(1, (double)mine / total);

    public static string YourTickets(long mine, long total) =>
        string.Format(CultureInfo.InvariantCulture, YourTicketsFormat, Math.Max(0, mine), Math.Max(0, total), total == 1 ? "ticket" : "tickets");

    public static string ChanceText(long mine, long total) =>
        string.Format(CultureInfo.InvariantCulture, ChanceFormat, Percent(Chance(mine, total)));
}
