using System.Diagnostics;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Timing;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>
/// One window frame per <see cref="Step"/>: read the window, run the host, draw. The frame is a method of its own, not
/// the body of a long-running loop, so the JIT can optimise it in the background after a few calls; a hot loop inside
/// one method would instead be recompiled on the spot mid-run (on-stack replacement), which shows as a hitch.
/// </summary>
internal sealed class WindowLoop(
    DesktopOptions options, GameHost host, RaylibRenderer renderer, IClock clock, Milestones milestones, FrameObserver? observer, Func<int> targetFps)
{
    private const int DefaultFps = 60;
    private const double PollSliceSeconds = 0.0015;

    private readonly WindowInput _input = new();
    private readonly FocusWatch _focus = new();
    private readonly RunLimits _limits = RunLimits.For(options);
    private readonly Stopwatch _frameTimer = Stopwatch.StartNew();
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private double _nextFrame;

    public int Frames { get; private set; }

    /// <summary>Runs one frame; null to go on, else the exit code.</summary>
    public int? Step()
    {
        // the close box and a quit from the game both end the run normally
        if (Raylib.WindowShouldClose() || host.QuitRequested)
            return 0;
        host.ViewportSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } paused)
            host.SetPaused(paused);
        _input.Deliver(host.Input);
        var work = observer?.OnWork is null ? 0 : Stopwatch.GetTimestamp();
        host.Frame();
        AudioSystem.Default.Update();
        Frames++;
        var stop = _limits.Check(Frames, clock.Seconds, milestones);
        if (stop is not null && options.ScreenshotPath is { } shot)
            renderer.CapturePath = shot;
        var drawStart = work == 0 ? 0 : Stopwatch.GetTimestamp();
        host.Draw(renderer, DesktopApp.ClearColor);
        if (work != 0)
            observer!.OnWork!(Stopwatch.GetElapsedTime(work, drawStart).TotalMilliseconds, Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds,
                renderer.LastPresentMilliseconds);
        observer?.OnDrawStats?.Invoke(renderer.LastFrameStats);
        if (Frames == 1)
            milestones.Reach(Milestones.FirstFrame);
        // presenting the frame polled the window's events
        _input.Sample();
        if (observer?.Uncapped != true)
            WaitForNextFrame();
        observer?.OnFrame?.Invoke(_frameTimer.Elapsed.TotalMilliseconds);
        _frameTimer.Restart();
        return stop?.Code;
    }

    // paces the loop itself instead of letting the library sleep a whole frame, so input keeps being polled meanwhile
    private void WaitForNextFrame()
    {
        var fps = targetFps();
        var frameSeconds = 1.0 / (fps > 0 ? fps : DefaultFps);
        var now = _pace.Elapsed.TotalSeconds;
        _nextFrame += frameSeconds;
        if (_nextFrame < now - frameSeconds)
            _nextFrame = now;
        while (_nextFrame - _pace.Elapsed.TotalSeconds > PollSliceSeconds)
        {
            Thread.Sleep(1);
            Raylib.PollInputEvents();
            _input.Sample();
        }

        var rest = _nextFrame - _pace.Elapsed.TotalSeconds;
        if (rest > 0)
            Thread.Sleep(TimeSpan.FromSeconds(rest));
    }
}
