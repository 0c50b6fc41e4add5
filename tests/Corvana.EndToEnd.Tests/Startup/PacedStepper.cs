using System.Diagnostics;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;

namespace Corvana.EndToEnd.Tests.Startup;

/// <summary>
/// Drives a host whose manual clock follows real time, so replies from a real server arrive at the game time a
/// player would see them; each frame drains the main-thread queue as the window's loop does.
/// </summary>
public sealed class PacedStepper
{
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public PacedStepper()
    {
        Host = new GameHost(Clock);
        Host.Frame();
    }

    public ManualClock Clock { get; } = new();

    public GameHost Host { get; }

    public void Frame()
    {
        var behind = _real.Elapsed.TotalSeconds - Clock.Seconds;
        Clock.Advance(Math.Max(behind, 0.001));
        Host.Frame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double seconds, Func<string>? describe = null)
    {
        var end = _real.Elapsed.TotalSeconds + seconds;
        while (!condition())
        {
            if (_real.Elapsed.TotalSeconds > end)
                throw new TimeoutException($"Not reached within {seconds} s. {describe?.Invoke()}");
            Frame();
            // paces the loop like the headless runner does, leaving the cores to the server and the HTTP client
            Thread.Sleep(1);
        }
    }
}
