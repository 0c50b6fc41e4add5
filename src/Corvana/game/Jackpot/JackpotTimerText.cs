using System.Globalization;

namespace Corvana.Game.Jackpot;

/// <summary>The cool-down timer's text: whole hours (more than two digits past 99), minutes and seconds.</summary>
public static class JackpotTimerText
{
    public static string Format(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
            remaining = TimeSpan.Zero;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}",
            (long)Math.Floor(remaining.TotalHours), remaining.Minutes, remaining.Seconds);
    }
}
