/*
 * Holds one session bus connection over which it calls the notification service and listens for
 * its signals. ConnectAsync is the only way to get an instance: it connects, subscribes to both
 * signals and returns null on the expected failures. PostAsync asks once whether bodies may hold
 * markup, prepares the texts, sends the call and returns the id the service chose. That id is what
 * the events later carry and what CloseAsync takes, so callers must keep it to match a click to
 * its notification.
 */
using Tmds.DBus.Protocol;

namespace Corvana.Platform.Notifications;

/// <summary>
/// Posts desktop notifications through the freedesktop notification service on a D-Bus session bus, and
/// reports clicks on them (the "default" action). Texts from the server are sent as text: where the service
/// reads markup in bodies they are escaped first, and icons are only names of pictures that ship with the game.
/// </summary>
public sealed class DBusNotificationPoster : INotificationPoster
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string DefaultAction = "default";
    public const string AppName = "Corvana";
    public const string DesktopEntry = "corvana";

    private readonly DBusConnection _connection;
    private readonly IconNames _icons;
    private IDisposable? _actions;
    private IDisposable? _closed;
    /// <summary>
    /// Null until the service has answered; after that the answer is kept for the life of this
    /// poster.
    /// </summary>
    private bool? _bodyMarkup;

    private DBusNotificationPoster(DBusConnection connection, IconNames icons)
    {
        _connection = connection;
        _icons = icons;
    }

    /// <summary>(notification id, action key), on a thread of the bus; callers post it to their main thread.</summary>
    public event Action<uint, string>? ActionInvoked;

    /// <summary>(notification id, reason).</summary>
    public event Action<uint, uint>? Closed;

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus when null) and watches the service's
    /// signals; null when there is no bus to reach.
    /// </summary>
    public static async Task<DBusNotificationPoster?> ConnectAsync(string? address, IconNames icons)
    {
        address ??= SessionAddress();
        if (string.IsNullOrEmpty(address))
            return null;
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var poster = new DBusNotificationPoster(connection, icons);
            // broadcast signals from whoever owns the name; the ids tell ours apart
            poster._actions = await connection.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
                static (Message m, object? _) =>
                {
                    // The reader moves forward through the message, so the values must be read in
                    // the signal's order: id first, then key.
                    var r = m.GetBodyReader();
                    return (r.ReadUInt32(), r.ReadString());
                },
                (Notification<(uint Id, string Key)> n) =>
                {
                    // A notification without a value carries no signal, so no event is raised for
                    // it.
                    if (n.HasValue)
                        poster.ActionInvoked?.Invoke(n.Value.Id, n.Value.Key);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);
            poster._closed = await connection.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
                static (Message m, object? _) =>
                {
                    var r = m.GetBodyReader();
                    return (r.ReadUInt32(), r.ReadUInt32());
                },
                (Notification<(uint Id, uint Reason)> n) =>
                {
                    if (n.HasValue)
                        poster.Closed?.Invoke(n.Value.Id, n.Value.Reason);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);
            return poster;
        }
        catch (Exception e) when (e is DBusConnectFailedException or DBusConnectionException or DBusErrorReplyException or IOException or InvalidOperationException or ArgumentException)
        {
            // The poster is not returned on this path, so nobody else could close the connection
            // or the watches on it.
            connection.Dispose();
            Halvo.Debug.Log("No desktop notifications: the session bus cannot be reached (" + e.Message + ")", Halvo.LogLevel.Warning);
            return null;
        }
    }

    /// <summary>The session bus's address: the environment's, else the user's runtime folder's bus socket.</summary>
    public static string? SessionAddress()
    {
        var address = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address))
            return address;
        // The fallback is used only if the socket file exists; otherwise the result is null and
        // ConnectAsync gives up without trying.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")))
            return "unix:path=" + Path.Combine(runtime, "bus");
        return null;
    }

    /// <summary>
    /// A replaces of 0 asks for a new notification, while an earlier id has that one replaced. Bus
    /// errors are not caught here and reach the caller through the task.
    /// </summary>
    public async Task<uint> PostAsync(DesktopNotice notice, uint replaces = 0)
    {
        ArgumentNullException.ThrowIfNull(notice);
        bool markup = await BodyMarkupAsync().ConfigureAwait(false);
        var body = markup ? NotificationText.EscapeMarkup(notice.Body) : NotificationText.Plain(notice.Body);
        var summary = NotificationText.Plain(notice.Title);
        // An empty icon string tells the service that there is none.
        var icon = _icons.PathOf(notice.Icon) ?? "";
        MessageBuffer message;
        {
            using var w = _connection.GetMessageWriter();
            // The signature fixes the type and order of the writes below: app name, replaced id,
            // icon, summary, body, actions, hints, expiry. Changing one write means changing the
            // signature with it.
            w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
            w.WriteString(AppName);
            w.WriteUInt32(replaces);
            w.WriteString(icon);
            w.WriteString(summary);
            w.WriteString(body);
            // Actions are a flat list of key and label pairs: "default" is the key that comes back
            // in ActionInvoked and "Open" is its label. A notice that is not clickable sends an
            // empty list.
            w.WriteArray(notice.Clickable ? new[] { DefaultAction, "Open" } : Array.Empty<string>());
            // Hints map names to variants; urgency must be a byte, and 1 means normal between 0
            // for low and 2 for critical.
            w.WriteDictionary(new Dictionary<string, VariantValue>
            {
                ["urgency"] = VariantValue.Byte(1),
                ["desktop-entry"] = VariantValue.String(DesktopEntry),
            });
            // An expiry of -1 leaves it to the service how long the notification stays.
            w.WriteInt32(-1);
            message = w.CreateMessage();
        }
        // The reply holds a single unsigned number, the id of the notification.
        return await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes the id that PostAsync returned, not the id of a scheduled notice. An error reply from
    /// the service is thrown to the caller.
    /// </summary>
    public async Task CloseAsync(uint id)
    {
        MessageBuffer message;
        {
            using var w = _connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
            w.WriteUInt32(id);
            message = w.CreateMessage();
        }
        await _connection.CallMethodAsync(message).ConfigureAwait(false);
    }

    private async Task<bool> BodyMarkupAsync()
    {
        // If the call below throws, the field stays null and the next post asks again.
        if (_bodyMarkup is { } known)
            return known;
        MessageBuffer message;
        {
            using var w = _connection.GetMessageWriter();
            w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "GetCapabilities");
            message = w.CreateMessage();
        }
        var caps = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
        // Without this capability the service shows bodies literally, so PostAsync then uses the
        // plain text instead of the escaped one.
        _bodyMarkup = caps.Contains("body-markup");
        return _bodyMarkup.Value;
    }

    public void Dispose()
    {
        // The watches end before the connection they run on; each may be null if connecting
        // stopped part way.
        _actions?.Dispose();
        _closed?.Dispose();
        _connection.Dispose();
    }
}
