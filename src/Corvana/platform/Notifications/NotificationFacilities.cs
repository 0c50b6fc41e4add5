using Corvana.Engine.Threading;
using Corvana.Engine.Timing;

namespace Corvana.Platform.Notifications;

/// <summary>The facility of this platform: the desktop bus and user timers on Linux, nothing yet on Windows and macOS.</summary>
public static class NotificationFacilities
{
    /// <param name="afterExitTimers">Whether what is still to come at exit gets a user timer; also off when the environment says so.</param>
    public static INotificationFacility ForThisPlatform(string dataFolder, string picturesFolder, IWallClock clock, MainThreadQueue mainThread,
        bool afterExitTimers = true)
    {
        if (!OperatingSystem.IsLinux())
            return new NoNotificationFacility();
        var icons = new IconNames(picturesFolder);
        var poster = Task.Run(async () => (INotificationPoster?)await DBusNotificationPoster.ConnectAsync(null, icons).ConfigureAwait(false));
        var timers = afterExitTimers && !SystemdUserTimers.TurnedOffByEnvironment
            ? SystemdUserTimers.ForThisProcess(new ProcessCommandRunner(), dataFolder)
            : null;
        return new DesktopNotificationFacility(dataFolder, clock, poster, timers, mainThread);
    }
}
