using Corvana.Desktop.Cli;
using Corvana.Desktop.Audio;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Audio;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>Opens the window and runs the frame loop until it is closed, the game quits or a limit is reached.</summary>
public static class WindowRunner
{
    private const int TargetFps = 60;
    private const string AppIcon = "app-icon";

    /// <param name="observer">Optional measurement hooks (benchmarks): frame times and an uncapped frame rate.</param>
    public static int Run(DesktopOptions options, TextWriter output, FrameObserver? observer = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        var size = DesktopApp.DefaultWindowSize;
        Raylib.InitWindow((int)size.X, (int)size.Y, DesktopApp.WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            output.WriteLine("The window could not be opened (is there a display?).");
            return 1;
        }

        FitToScreen(size);
        SetIcon();
        Raylib.SetWindowMinSize((int)size.X / 2, (int)size.Y / 2);
        // Escape is the game's back key, not a way to close the window
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(observer?.Uncapped == true ? 0 : TargetFps);

        var audio = RaylibAudioDevice.TryOpen(output);
        AudioSystem.Default = new AudioSystem(audio);

        var clock = new RealClock();
        var milestones = new Milestones();
        var host = DesktopApp.Create(options, clock, milestones, new WindowClipboard());
        var renderer = new RaylibRenderer();
        var input = new WindowInput();
        var focus = new FocusWatch();
        var limits = RunLimits.For(options);
        var frames = 0;
        var code = 0;
        var frameTimer = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (true)
            {
                if (Raylib.WindowShouldClose() || host.QuitRequested)
                    break;
                host.ViewportSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                if (focus.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is { } paused)
                    host.SetPaused(paused);
                input.Poll(host.Input);
                host.Frame();
                AudioSystem.Default.Update();
                frames++;
                var stop = limits.Check(frames, clock.Seconds, milestones);
                if (stop is not null && options.ScreenshotPath is { } shot)
                    renderer.CapturePath = shot;
                host.Draw(renderer, DesktopApp.ClearColor);
                if (frames == 1)
                    milestones.Reach(Milestones.FirstFrame);
                observer?.OnFrame?.Invoke(frameTimer.Elapsed.TotalMilliseconds);
                frameTimer.Restart();
                if (stop is { } s)
                {
                    code = s.Code;
                    if (options.ScreenshotPath is { } path)
                    {
                        if (renderer.CaptureSucceeded == true)
                        {
                            output.WriteLine($"Saved {Path.GetFullPath(path)} after {frames} frames.");
                        }
                        else
                        {
                            output.WriteLine($"Could not save the screenshot to {Path.GetFullPath(path)}.");
                            code = 1;
                        }
                    }

                    break;
                }
            }
        }
        finally
        {
            host.Shutdown();
            renderer.Dispose();
            AudioSystem.Default.Dispose();
            if (audio is IDisposable closable)
                closable.Dispose();
            Raylib.CloseWindow();
        }

        return code;
    }

    private static void FitToScreen(System.Numerics.Vector2 preferred)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new System.Numerics.Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        var fitted = WindowSizing.Fit(preferred, screen);
        if (fitted == preferred)
            return;
        Raylib.SetWindowSize((int)fitted.X, (int)fitted.Y);
        Raylib.SetWindowPosition((int)(screen.X - fitted.X) / 2, (int)(screen.Y - fitted.Y) / 2);
    }

    private static void SetIcon()
    {
        try
        {
            var path = Path.Combine(AssetPaths.Pictures, AppIcon + Pictures.Extension);
            if (!File.Exists(path))
                return;
            var icon = Raylib.LoadImage(path);
            Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
        catch (DirectoryNotFoundException)
        {
            // no assets: the window keeps the system's default icon
        }
    }
}
