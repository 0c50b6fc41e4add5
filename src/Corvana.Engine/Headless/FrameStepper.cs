using Corvana.Engine.Core;
using Corvana.Engine.Timing;

namespace Corvana.Engine.Headless;

/// <summary>Drives a host on a manual clock: tests step frames instead of sleeping.</summary>
public sealed class FrameStepper
{
    public const float DefaultFrame = 1f / 60f;

    public FrameStepper(IWallClock? wallClock = null)
    {
        Clock = new ManualClock();
        Host = new GameHost(Clock, wallClock);
        // the first frame has no elapsed time; run it so later steps measure from here
        Host.Frame();
    }

    public ManualClock Clock { get; }

    public GameHost Host { get; }

    public void Step(int frames = 1, float frameSeconds = DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(frameSeconds);
            Host.Frame();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of clock time passed.</summary>
    public void RunFor(float seconds, float frameSeconds = DefaultFrame)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
            Step(1, frameSeconds);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f, float frameSeconds = DefaultFrame, Func<string>? describe = null)
    {
        var end = Clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end)
                throw new TimeoutException($"Condition not met within {maxSeconds} s of game time. {describe?.Invoke()}");
            Step(1, frameSeconds);
        }
    }
}
