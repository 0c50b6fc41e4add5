using Corvana.Engine.Threading;
using Corvana.Engine.Timing;

namespace Corvana.Platform.Notifications;

/// <summary>The facility of this platform: the desktop bus and user timers on Linux, nothing yet on Windows and macOS.</summary>
public static class NotificationFacilities
{
    public static INotificationFacility ForThisPlatform(string dataFolder, string picturesFolder, IWallClock clock, MainThreadQueue mainThread)
    {
        if (!OperatingSystem.IsLinux())
            return new NoNotificationFacility();
        var icons = new IconNames(picturesFolder);
        var poster = Task.Run(async () => (INotificationPoster?)await DBusNotificationPoster.ConnectAsync(null, icons).ConfigureAwait(false));
        var timers = SystemdUserTimers.ForThisProcess(new ProcessCommandRunner(), dataFolder);
        return new DesktopNotificationFacility(dataFolder, clock, poster, timers, mainThread);
    }
}
