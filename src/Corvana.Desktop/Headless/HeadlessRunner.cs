/*
 * Creates a session and then steps its host frame by frame, drawing to a renderer that shows
 * nothing, until the host asks to quit or a run limit gives a stop reason. That reason's code
 * becomes the exit code; a start-up that throws InvalidOperationException prints its message and
 * returns 1.
 */
using Corvana.Desktop.Cli;
using Corvana.Engine.Timing;

namespace Corvana.Desktop.Headless;

/// <summary>
/// Runs the app with no window at about 60 frames a second on the real clock, printing one line per milestone with
/// the time since the process started.
/// </summary>
public static class HeadlessRunner
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(DesktopOptions options, TextWriter output)
    {
        _ = ProcessClock.Milliseconds;
        var clock = new RealClock();
        var milestones = new Milestones();
        // Subscribed before Create, which already reaches milestones during start-up.
        milestones.OnReached += name => output.WriteLine(ProcessClock.Line(name));
        DesktopSession session;
        try
        {
            session = DesktopApp.Create(options, clock, milestones, consoleLog: false);
        }
        catch (InvalidOperationException e)
        {
            output.WriteLine(e.Message);
            return 1;
        }

        using (session)
        {
            var host = session.Host;
            var renderer = new NullRenderer();
            var limits = RunLimits.For(options);
            var frames = 0;
            (int Code, string Reason)? stop = null;
            while (stop is null)
            {
                host.Frame();
                host.Draw(renderer, DesktopApp.ClearColor);
                frames++;
                if (frames == 1)
                    milestones.Reach(Milestones.FirstFrame);
                // A quit request is looked at first, so it ends the run with 0 even on a frame
                // where a limit is also met.
                stop = host.QuitRequested ? (0, "quit requested") : limits.Check(frames, clock.Seconds, milestones);
                if (stop is null)
                {
                    // Frame n is due at n/60 s on the clock: after frame 90 at 1.4 s the wait is
                    // 0.1 s. Measuring from the start keeps sleep errors from adding up, and a
                    // late run skips sleeping until it catches up.
                    var wait = frames * FrameSeconds - clock.Seconds;
                    if (wait > 0)
                        Thread.Sleep(TimeSpan.FromSeconds(wait));
                }
            }

            // Runs while the session is still open; the using block disposes it, embedded backend
            // included, only afterwards.
            host.Shutdown();
            output.WriteLine($"stopped after {frames} frames: {stop.Value.Reason}");
            return stop.Value.Code;
        }
    }
}
