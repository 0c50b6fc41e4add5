/*
 * Pins down when DrawSchedule places the next draw and which settings it refuses. The default
 * schedule and schedules read from JSON are both asked for the first draw after a given moment.
 */
using System.Text.Json.Nodes;
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Tests.Game.Draws;

public class DrawScheduleTests
{
    /// <summary>
    /// The next draw is strictly later than now: at exactly 20:00:00 the answer is the following
    /// day.
    /// </summary>
    [Theory]
    [InlineData("2026-05-01T12:00:00Z", "2026-05-01T20:00:00Z")]
    [InlineData("2026-05-01T19:59:59Z", "2026-05-01T20:00:00Z")]
    [InlineData("2026-05-01T20:00:00Z", "2026-05-02T20:00:00Z")]
    [InlineData("2026-12-31T23:00:00Z", "2027-01-01T20:00:00Z")]
    public void DefaultIsDailyAtEightInTheEvening(string now, string next)
    {
        Assert.Equal(DateTimeOffset.Parse(next), DrawSchedule.Default.NextAfter(DateTimeOffset.Parse(now)));
    }

    /// <summary>
    /// The time of day anchors a repeating grid, so 06:30 every 6 hours also gives 00:30, 12:30 and
    /// 18:30. The weekly case lands six days ahead, not seven, so the grid does not start from now;
    /// 7 May 2026 is 20580 days after the Unix epoch, a multiple of 7.
    /// </summary>
    [Theory]
    [InlineData("{\"timeOfDayUtc\":\"06:30\",\"intervalHours\":6}", "2026-05-01T13:00:00Z", "2026-05-01T18:30:00Z")]
    [InlineData("{\"timeOfDayUtc\":\"06:30\",\"intervalHours\":6}", "2026-05-01T00:31:00Z", "2026-05-01T06:30:00Z")]
    [InlineData("{\"timeOfDayUtc\":\"20:00\",\"intervalDays\":7}", "2026-05-01T12:00:00Z", "2026-05-07T20:00:00Z")]
    [InlineData("{\"intervalHours\":0.25,\"timeOfDayUtc\":\"00:00\"}", "2026-05-01T12:14:59Z", "2026-05-01T12:15:00Z")]
    public void SettingsChooseTheTimeAndInterval(string json, string now, string next)
    {
        var schedule = DrawSchedule.FromSettings(JsonNode.Parse(json)!.AsObject());

        Assert.Equal(DateTimeOffset.Parse(next), schedule.NextAfter(DateTimeOffset.Parse(now)));
    }

    /// <summary>
    /// An hour out of range, wrong JSON types, a zero interval and an overlong one must all surface
    /// as FormatException itself, since Assert.Throws does not accept a derived type.
    /// </summary>
    [Theory]
    [InlineData("{\"timeOfDayUtc\":\"25:00\"}")]
    [InlineData("{\"timeOfDayUtc\":8}")]
    [InlineData("{\"intervalHours\":0}")]
    [InlineData("{\"intervalHours\":\"daily\"}")]
    [InlineData("{\"intervalDays\":400}")]
    public void BadScheduleIsRefused(string json)
    {
        Assert.Throws<FormatException>(() => DrawSchedule.FromSettings(JsonNode.Parse(json)!.AsObject()));
    }
}
