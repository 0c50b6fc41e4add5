using Corvana.Desktop.Cli;
using Corvana.Desktop.Audio;
using Corvana.Desktop.Rendering;
using Corvana.Engine.Audio;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Halvo;
using Raylib_cs;

namespace Corvana.Desktop.Window;

/// <summary>Opens the window and runs the frame loop until it is closed, the game quits or a limit is reached.</summary>
public static class WindowRunner
{
    private const string AppIcon = "app-icon";

    /// <param name="observer">Optional measurement hooks (benchmarks): frame times and an uncapped frame rate.</param>
    public static int Run(DesktopOptions options, TextWriter output, FrameObserver? observer = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: shape edges are feathered and pictures and text filtered, so it would only add fill work
        // and four samples of every pixel in memory, which a software renderer pays for in full
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        // before the graphics context exists, which is when the software renderer reads it
        RasterThreads.Apply();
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
        // every press and release, also two inside one poll
        WindowEvents.TryInstall();
        // the loop paces itself (see WindowLoop), polling input while it waits
        Raylib.SetTargetFPS(0);

        // a missing sound output is said once, in the game's log, once that is open
        string? audioNote = null;
        var audio = RaylibAudioDevice.TryOpen(note => audioNote = note);
        AudioSystem.Default = new AudioSystem(audio);

        var clock = new RealClock();
        var milestones = new Milestones();
        // the same lines as a headless run, so scripts can tell when the window is up and taking input
        milestones.OnReached += name => output.WriteLine(ProcessClock.Line(name));
        DesktopSession session;
        try
        {
            session = DesktopApp.Create(options, clock, milestones, new WindowClipboard());
        }
        catch (InvalidOperationException e)
        {
            output.WriteLine(e.Message);
            Raylib.CloseWindow();
            return 1;
        }

        if (audioNote is not null)
            Halvo.Debug.Log(audioNote, Halvo.LogLevel.Info);
        var host = session.Host;
        observer?.OnStart?.Invoke(host);
        var renderer = new RaylibRenderer();
        observer?.OnRenderer?.Invoke(renderer);
        Action<string>? capture = null;
        if (options.ScreenshotFolder is { } folder)
        {
            capture = scene => renderer.CapturePath = Path.Combine(folder, scene + ".png");
            Corvana.App.Autoplay.AutoplayBot.SceneReached += capture;
        }

        // the first screen asks for its frame rate as it is created; the loop paces itself to it
        var loop = new WindowLoop(options, host, renderer, clock, milestones, observer, static () => LoadingController.TargetFrameRate);
        try
        {
            int? code;
            do
            {
                code = loop.Step();
            }
            while (code is null);

            if (options.ScreenshotPath is { } path)
            {
                var full = Path.GetFullPath(path);
                if (renderer.CaptureSucceeded == true)
                {
                    output.WriteLine($"Saved {full} after {loop.Frames} frames.");
                }
                else
                {
                    output.WriteLine($"Could not save the screenshot to {full}.");
                    code = 1;
                }
            }

            return code.Value;
        }
        finally
        {
            if (capture is not null)
                Corvana.App.Autoplay.AutoplayBot.SceneReached -= capture;
            host.Shutdown();
            session.Dispose();
            observer?.OnTextureBytes?.Invoke(renderer.TextureBytes);
            renderer.Dispose();
            AudioSystem.Default.Dispose();
            if (audio is IDisposable closable)
                closable.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static void FitToScreen(System.Numerics.Vector2 preferred)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var screen = new System.Numerics.Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        // window sizes are set in the system's screen units: pixels on Windows and X11 (where a high-DPI window is
        // already scaled up), points on macOS, which is also how it measures the monitor
        var units = OperatingSystem.IsMacOS()
            ? System.Numerics.Vector2.One
            : System.Numerics.Vector2.Max(Raylib.GetWindowScaleDPI(), System.Numerics.Vector2.One);
        var wanted = preferred * units;
        var fitted = WindowSizing.Fit(wanted, screen);
        if (fitted.Y >= wanted.Y - 0.5f)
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
