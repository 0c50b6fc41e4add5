namespace Corvana.Desktop.Tests.Notifications;

/// <summary>A test that needs a private D-Bus session bus; skipped with the reason where dbus-daemon is not installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (PrivateSessionBus.DaemonPath is null)
            Skip = "dbus-daemon is not installed (Debian package dbus-daemon), so the notification facility cannot be tried on a real bus.";
    }
}
