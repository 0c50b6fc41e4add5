using System.Diagnostics;
using Corvana.Engine.Resources;
using Corvana.Platform;
using Corvana.Platform.Notifications;

namespace Corvana.Desktop.Cli;

/// <summary>
/// The game's small notify mode: posts one scheduled notification through the desktop's notification service
/// and takes it off the schedule. It stays a while to hear a click, which starts the game with the
/// notification's intent data.
/// </summary>
public static class NotifyMode
{
    public static readonly TimeSpan ClickWait = TimeSpan.FromMinutes(10);

    public static int Run(int id, string? dataDirectory, TextWriter output) =>
        RunAsync(id, dataDirectory, output, null, ClickWait, StartGame).GetAwaiter().GetResult();

    /// <param name="busAddress">The bus to post on; the session bus when null.</param>
    /// <param name="openGame">What a click does, with the data folder (the game is started in it by default).</param>
    public static async Task<int> RunAsync(int id, string? dataDirectory, TextWriter output, string? busAddress, TimeSpan clickWait, Action<string> openGame)
    {
        var dataFolder = Path.GetFullPath(dataDirectory ?? UserDataFolder.Default);
        var file = NotificationScheduleFile.In(dataFolder);
        ScheduledNotice? notice = null;
        file.Update(list =>
        {
            notice = list.FirstOrDefault(n => n.Id == id);
            if (notice is null)
                return;
            if (notice.RepeatSeconds > 0)
                notice.FireAtUnixMs += notice.RepeatSeconds * 1000L;
            else
                list.Remove(notice);
        });
        if (notice is null)
        {
            // delivered by the game, or cancelled since the timer was set
            output.WriteLine("Notification " + id + " is no longer scheduled.");
            return 0;
        }

        using var poster = await DBusNotificationPoster.ConnectAsync(busAddress, new IconNames(AssetPaths.Pictures)).ConfigureAwait(false);
        if (poster is null)
        {
            output.WriteLine("No notification service to post to.");
            return 1;
        }
        var clicked = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        uint shown = 0;
        poster.ActionInvoked += (n, key) =>
        {
            if (n == Volatile.Read(ref shown) && key is DBusNotificationPoster.DefaultAction or "Open")
                clicked.TrySetResult(true);
        };
        poster.Closed += (n, _) =>
        {
            if (n == Volatile.Read(ref shown))
                clicked.TrySetResult(false);
        };
        try
        {
            Volatile.Write(ref shown, await poster.PostAsync(new DesktopNotice(notice.Title, notice.Body, notice.Icon)).ConfigureAwait(false));
        }
        catch (Exception e)
        {
            output.WriteLine("Could not post notification " + id + ": " + e.Message);
            return 1;
        }
        output.WriteLine("Posted notification " + id + ".");
        // a repeating one is still on the schedule, for its next time
        if (notice.RepeatSeconds > 0 && busAddress is null && !SystemdUserTimers.TurnedOffByEnvironment)
            SystemdUserTimers.ForThisProcess(new ProcessCommandRunner(), dataFolder).Create(notice, DBusNotificationPoster.SessionAddress());
        if (clickWait <= TimeSpan.Zero)
            return 0;
        var first = await Task.WhenAny(clicked.Task, Task.Delay(clickWait)).ConfigureAwait(false);
        if (first == clicked.Task && clicked.Task.GetAwaiter().GetResult())
        {
            LaunchIntentFile.Write(dataFolder, notice.Intent ?? "{}");
            openGame(dataFolder);
            output.WriteLine("Opened the game.");
        }
        return 0;
    }

    private static void StartGame(string dataFolder)
    {
        var exe = Environment.ProcessPath;
        if (exe is null)
            return;
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(dataFolder);
        using var _ = Process.Start(psi);
    }
}
