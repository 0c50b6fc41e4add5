using System.Globalization;
using System.Text;
using Corvana.Game.Jackpot;
using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Game.State;

/// <summary>The rules popup's odds: the wheel's wedge shares, how tickets turn into chances, the jackpot
/// weightings and the free daily spins, all from what the game is playing with right now.</summary>
public static class OddsSummary
{
    public const string Heading = "Odds";
    public const string WheelIntro = "Prize wheel: each prize's chance is its wedge's share of the wheel.";
    public const string NoWheel = "Prize wheel: the wheel is set up once the game has loaded.";
    public const string Tickets =
        "Prize draws: every correct answer is one ticket, and every ticket in a round has the same chance. " +
        "Your chance is your tickets divided by all tickets in the round; the Prize Draws screen shows it for each prize. " +
        "Each round is fixed by a secret seed whose SHA-256 commitment is shown from the moment the round opens, " +
        "and the seed is revealed after the draw, so anyone can check the winner.";
    public const string JackpotIntro = "Jackpot wheel: the amount of each spin is drawn with these chances:";
    public const string Free = "Spins are free: 3 free spins every day, and no purchase is ever needed to play or to win.";

    public static string Text(IReadOnlyList<Collectable> wheel, ServerSettings.Settings? settings)
    {
        var text = new StringBuilder();
        if (wheel.Count == 0)
            text.Append(NoWheel);
        else
            text.Append(WheelIntro).Append('\n').Append(string.Join(" · ", wheel.Select(c => $"{c.displayName} {DrawOdds.Percent(c.weighting)}")));
        text.Append("\n\n").Append(Tickets);
        if (Jackpot(settings?.jackpotWheelSettings) is { } jackpot)
            text.Append("\n\n").Append(JackpotIntro).Append('\n').Append(jackpot);
        text.Append("\n\n").Append(Free);
        return text.ToString();
    }

    /// <summary>"5 sats 40% · 10 sats 30% · …": the chances the jackpot wheel's info line shows.</summary>
    public static string? Jackpot(JackpotWheelSettings? jackpot) => jackpot is { isActive: true } ? JackpotOdds.List(jackpot) : null;
}
