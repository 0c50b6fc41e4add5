namespace Corvana.Platform.Notifications;

/// <summary>One notification waiting for its time, as the schedule file keeps it. Times are instants (Unix milliseconds, UTC).</summary>
public sealed class ScheduledNotice
{
    public int Id { get; set; }

    public string Channel { get; set; } = "default";

    public string Title { get; set; } = "";

    public string Body { get; set; } = "";

    public string? Icon { get; set; }

    public long FireAtUnixMs { get; set; }

    /// <summary>Above 0: the notice comes back at this interval.</summary>
    public int RepeatSeconds { get; set; }

    /// <summary>The intent data (a JSON object text) handed to the game when the notice is clicked.</summary>
    public string? Intent { get; set; }

    [System.Text.Json.Serialization.JsonIgnore]
    public DateTimeOffset FireAt => DateTimeOffset.FromUnixTimeMilliseconds(FireAtUnixMs);
}
