using System.Globalization;
using Halvo;

namespace Corvana.Game.Jackpot;

/// <summary>
/// The chance of each amount a jackpot spin can pay, from the settings' weightings as the server draws them:
/// only amounts that a wedge shows, options of one amount added together, as shares of their sum.
/// </summary>
public static class JackpotOdds
{
    public const string Intro = "Chances per spin:";

    /// <summary>Amounts in ascending order with their chance in hundredths of a percent; the chances add up to exactly 100 %.</summary>
    public static IReadOnlyList<(int Amount, int Basis)> Table(JackpotWheelSettings? settings)
    {
        if (settings is null || settings.WheelOptions.Length == 0 || settings.order.Length == 0)
            return [];
        // a wedge shows the first option with its sprite, or the first option when none has it
        var onWedges = settings.order
            .Select(name => (settings.WheelOptions.FirstOrDefault(o => o.spriteName == name) ?? settings.WheelOptions[0]).amount)
            .ToHashSet();
        var weights = settings.WheelOptions
            .Where(o => o.amount > 0 && float.IsFinite(o.weighting) && o.weighting > 0 && onWedges.Contains(o.amount))
            .GroupBy(o => o.amount)
            .Select(g => (Amount: g.Key, Weight: g.Sum(o => (double)o.weighting)))
            .OrderBy(p => p.Amount)
            .ToArray();
        var total = weights.Sum(p => p.Weight);
        if (total <= 0)
            return [];

        // largest remainder: round down to hundredths, then hand the hundredths left to the largest fractions
        const int whole = 10_000;
        var exact = weights.Select(p => p.Weight / total * whole).ToArray();
        var basis = exact.Select(e => (int)Math.Floor(e)).ToArray();
        var left = whole - basis.Sum();
        foreach (var i in Enumerable.Range(0, exact.Length).OrderByDescending(i => exact[i] - basis[i]).ThenBy(i => i).Take(left))
            basis[i]++;
        return [.. weights.Select((p, i) => (p.Amount, basis[i]))];
    }

    /// <summary>"40%", "33.34%", "0.5%".</summary>
    public static string Percent(int basis) => (basis / 100m).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>"Chances per spin: 5 sats 40% · 10 sats 30% · …", or none when nothing can be won.</summary>
    public static string? Text(JackpotWheelSettings? settings) => List(settings) is { } list ? Intro + " " + list : null;

    /// <summary>"5 sats 40% · 10 sats 30% · …", or none when nothing can be won.</summary>
    public static string? List(JackpotWheelSettings? settings)
    {
        var table = Table(settings);
        if (table.Count == 0)
            return null;
        return string.Join(" · ", table.Select(r =>
            string.Format(CultureInfo.InvariantCulture, "{0:N0} {1} {2}", r.Amount, r.Amount == 1 ? "sat" : "sats", Percent(r.Basis))));
    }
}
