namespace Corvana.Engine.Coroutines;

/// <summary>Things a coroutine can yield. Yielding null waits one frame; yielding an enumerator runs it nested.</summary>
public static class Wait
{
    /// <summary>Game (scaled) seconds.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds, realtime: false);

    /// <summary>Unscaled seconds, unaffected by the time scale.</summary>
    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realtime: true);

    public static WaitFrames Frames(int frames) => new(frames);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

public sealed class WaitSeconds(float seconds, bool realtime)
{
    public float Duration { get; } = seconds;

    public bool Realtime { get; } = realtime;
}

public sealed class WaitFrames(int frames)
{
    public int Frames { get; } = frames;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
