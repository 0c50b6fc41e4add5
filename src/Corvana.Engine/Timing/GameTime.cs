namespace Corvana.Engine.Timing;

/// <summary>The frame loop's view of time, updated once at the start of each frame.</summary>
public sealed class GameTime
{
    /// <summary>Longest step a single frame may take, so a stall does not fling physics or tweens.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    private readonly IClock _clock;
    private double _lastClock;
    private bool _started;

    public GameTime(IClock clock)
    {
        _clock = clock;
    }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Seconds since start on the clock, not capped and not scaled.</summary>
    public double RealtimeSinceStartup => _clock.Seconds;

    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    internal void BeginFrame()
    {
        var now = _clock.Seconds;
        var raw = _started ? now - _lastClock : 0;
        _started = true;
        _lastClock = now;
        var capped = Math.Min(raw, MaximumDeltaTime);
        UnscaledDeltaTime = (float)capped;
        DeltaTime = (float)(capped * TimeScale);
        UnscaledTime += capped;
        Time += capped * TimeScale;
        FrameCount++;
    }
}
