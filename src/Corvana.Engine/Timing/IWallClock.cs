namespace Corvana.Engine.Timing;

/// <summary>Calendar time. Game code asks this instead of <c>DateTime.Now</c> so tests can fix the date.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }

    DateTime Now => UtcNow.ToLocalTime();
}

public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

#pragma warning disable RS0030 // the one place allowed to read the machine's calendar
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

public sealed class ManualWallClock(DateTime utcNow) : IWallClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}
