using System.Numerics;
using Corvana.App;
using Corvana.App.Autoplay;
using Corvana.Desktop.Cli;
using Corvana.Desktop.Showcase;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Timing;
using Corvana.Engine.UI;
using Corvana.Platform;
using Corvana.Server;
using Corvana.Server.Hosting;
using Halvo;

namespace Corvana.Desktop;

/// <summary>Builds the app on a host, the same way for the window and for headless runs.</summary>
public static class DesktopApp
{
    public const string WindowTitle = "Corvana";
    public const string BackendListening = "backend-listening";
    public const string ServerFolderName = "server";

    /// <summary>Portrait, half the canvas: fits a laptop screen.</summary>
    public static readonly Vector2 DefaultWindowSize = new(540, 960);

    public static Color ClearColor => Theme.Letterbox;

    /// <summary>
    /// Opens the data folder (preferences, logs, settings), starts the embedded backend unless a standalone one is
    /// named, and puts the first screen on a new host. Start-up's milestones and its stop are reported to
    /// <paramref name="milestones"/>.
    /// </summary>
    /// <param name="clipboard">The system clipboard for text fields; headless runs keep one in memory.</param>
    /// <param name="consoleLog">Whether the client's log lines also go to the console (headless runs keep it for milestones).</param>
    public static DesktopSession Create(DesktopOptions options, IClock clock, Milestones milestones, IClipboard? clipboard = null, bool consoleLog = true)
    {
        if (options.Showcase)
            return CreateShowcase(clock, clipboard);

        // a fresh start of every class-wide part, also when one process runs the app twice (tests)
        ClientProcess.ResetFacades();
        var dataFolder = Path.GetFullPath(options.DataDirectory ?? UserDataFolder.Default);
        var prefs = ClientProcess.OpenData(dataFolder);
        var log = LogSetup.ConsoleAndFile(dataFolder);
        if (!consoleLog)
            Halvo.Debug.Sinks = [log];

        // the backend starts while the first screen's fonts and pictures load
        var serverStart = options.Server is null
            ? ServerHost.StartAsync(new ServerOptions
            {
                DataFolder = Path.Combine(dataFolder, ServerFolderName),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            }, CancellationToken.None)
            : null;
        var preload = Task.Run(ClientBoot.Preload);

        var host = new GameHost(clock) { ViewportSize = DefaultWindowSize };
        UiSetup.Install(host, clipboard ?? new MemoryClipboard());
        Links.DesktopLinks.Attach(host, options.Link);
        var session = new DesktopSession(host, prefs, log);
        try
        {
            session.Server = serverStart?.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            session.Dispose();
            throw new InvalidOperationException("The embedded backend could not start: " + e.Message, e);
        }
        if (session.Server is not null)
            milestones.Reach(BackendListening);
        preload.GetAwaiter().GetResult();

        if (!options.Headless)
        {
            HalvoLoading.OpenExternalLink = DesktopBrowser.Open;
            var notifications = Corvana.Platform.Notifications.NotificationFacilities.ForThisPlatform(
                dataFolder, Corvana.Engine.Resources.AssetPaths.Pictures, host.WallClock, host.MainThread,
                // a bot's session leaves no reminders behind for after the game
                afterExitTimers: options.AutoplayMinutes is null);
            // a click on one of the game's notifications brings its window forward
            notifications.Clicked += _ => FocusWindow();
            Halvo.Notifications.LocalNotification.Facility = notifications;
        }
        HalvoLoading.OnMilestone += milestones.Reach;
        HalvoLoading.OnLoadingStopped += error => milestones.Fail("start-up stopped: " + error);
        HalvoLoading.OnMilestone += name =>
        {
            if (name is "must-update" or "game-offline")
                milestones.Fail("start-up ended at the " + name + " popup");
        };
        var backend = options.Server ?? session.Server!.BaseAddress;
        ClientBoot.Start(host, dataFolder, backend, out _);
        if (options.AutoplayMinutes is { } minutes)
            AutoplayBot.Install(host, new AutoplayOptions { Minutes = minutes, LogPresses = Environment.GetEnvironmentVariable("CORVANA_AUTOPLAY_TRACE") == "1" });
        return session;
    }

    private static void FocusWindow()
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
            return;
        if (Raylib_cs.Raylib.IsWindowMinimized())
            Raylib_cs.Raylib.RestoreWindow();
        Raylib_cs.Raylib.SetWindowFocused();
    }

    private static DesktopSession CreateShowcase(IClock clock, IClipboard? clipboard)
    {
        var host = new GameHost(clock) { ViewportSize = DefaultWindowSize };
        UiSetup.Install(host, clipboard ?? new MemoryClipboard());
        ShowcaseScreen.Build(host);
        return new DesktopSession(host, null, null);
    }
}
