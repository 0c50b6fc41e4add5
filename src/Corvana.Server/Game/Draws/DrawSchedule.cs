using System.Globalization;
using System.Text.Json.Nodes;

namespace Corvana.Server.Game.Draws;

/// <summary>When prize draws happen: every <see cref="Interval"/>, aligned so that one draw falls on
/// <see cref="TimeOfDay"/> (UTC). Read from the settings' optional <c>drawSchedule</c> object
/// (<c>{"timeOfDayUtc":"20:00","intervalDays":1}</c>, or <c>intervalHours</c> for shorter rounds); daily at
/// 20:00 UTC by default.</summary>
public sealed record DrawSchedule(TimeSpan TimeOfDay, TimeSpan Interval)
{
    public static readonly DrawSchedule Default = new(TimeSpan.FromHours(20), TimeSpan.FromDays(1));

    /// <summary>The settings key that holds the schedule.</summary>
    public const string FileKey = "drawSchedule";

    private static readonly TimeSpan s_shortestInterval = TimeSpan.FromMinutes(1);

    /// <summary>The first draw time strictly after <paramref name="now"/>.</summary>
    public DateTimeOffset NextAfter(DateTimeOffset now)
    {
        var anchor = DateTimeOffset.UnixEpoch + TimeOfDay;
        var elapsed = now - anchor;
        var steps = (long)Math.Floor(elapsed.Ticks / (double)Interval.Ticks) + 1;
        var next = anchor + TimeSpan.FromTicks(Interval.Ticks * steps);
        // Floating point may land one step early or late near a boundary.
        while (next <= now)
        {
            next += Interval;
        }

        while (next - Interval > now)
        {
            next -= Interval;
        }

        return next;
    }

    public static DrawSchedule FromSettings(JsonObject? settings)
    {
        if (settings is null)
        {
            return Default;
        }

        var timeOfDay = Default.TimeOfDay;
        if (settings["timeOfDayUtc"] is JsonValue t)
        {
            if (!t.TryGetValue<string>(out var text)
                || !TimeSpan.TryParseExact(text, [@"hh\:mm", @"h\:mm", @"hh\:mm\:ss"], CultureInfo.InvariantCulture, out timeOfDay)
                || timeOfDay < TimeSpan.Zero || timeOfDay >= TimeSpan.FromDays(1))
            {
                throw new FormatException($"{FileKey}.timeOfDayUtc must be a time of day such as \"20:00\"");
            }
        }

        var interval = Default.Interval;
        if (settings["intervalDays"] is not null)
        {
            interval = ReadInterval(settings, "intervalDays", TimeSpan.FromDays(1));
        }

        if (settings["intervalHours"] is not null)
        {
            interval = ReadInterval(settings, "intervalHours", TimeSpan.FromHours(1));
        }

        return new DrawSchedule(timeOfDay, interval);
    }

    private static TimeSpan ReadInterval(JsonObject settings, string key, TimeSpan unit)
    {
        if (settings[key] is not JsonValue value || !value.TryGetValue<double>(out var count) || double.IsNaN(count)
            || count * unit.TotalDays > 366 || count * unit.TotalMinutes < s_shortestInterval.TotalMinutes)
        {
            throw new FormatException($"{FileKey}.{key} must be a number giving at least 1 minute and at most a year");
        }

        return TimeSpan.FromTicks((long)(count * unit.Ticks));
    }
}
