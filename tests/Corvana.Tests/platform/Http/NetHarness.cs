using System.Diagnostics;
using Corvana.Engine.Headless;
using Corvana.Engine.Timing;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Http;

/// <summary>
/// A headless host with every network facade reset. Answers come from other threads, so waiting
/// pumps frames of zero length until the condition holds, bounded by real time, and spins rather than sleeps.
/// </summary>
public sealed class NetHarness
{
    public NetHarness(DateTime? wallClockUtc = null)
    {
        Log = GlobalState.Reset();
        HalvoAWS.Reset();
        HalvoAWSController.Reset();
        Halvo.Settings.Reset();
        CurrentTime.Reset();
        ConnectionChecker.Reset();
        HalvoHTTP.DefaultTransport = Corvana.Platform.HttpClientTransport.Shared;
        WallClock = new ManualWallClock(wallClockUtc ?? new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc));
        Stepper = new FrameStepper(WallClock);
        HalvoAWS.Clock = WallClock;
        HalvoAWSController.Clock = WallClock;
    }

    public CaptureLogSink Log { get; }

    public ManualWallClock WallClock { get; }

    public FrameStepper Stepper { get; }

    public Corvana.Engine.Core.GameHost Host => Stepper.Host;

    public void RunUntil(Func<bool> condition, double maxRealSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxRealSeconds)
                throw new TimeoutException($"Condition not met within {maxRealSeconds} s.");
            SpinWait.SpinUntil(() => Host.MainThread.Pending > 0, 20);
            Stepper.Step(1, 0f);
        }
    }

    /// <summary>Pumps until nothing more arrives for a moment (for checking that no further callback comes).</summary>
    public void Settle(int quietRounds = 20)
    {
        for (var quiet = 0; quiet < quietRounds;)
        {
            if (SpinWait.SpinUntil(() => Host.MainThread.Pending > 0, 10))
                quiet = 0;
            else
                quiet++;
            Stepper.Step(1, 0f);
        }
    }
}
