/*
 * Answers the desktop notification calls on a test's bus and keeps what it was sent, so tests can
 * check it. StartAsync connects, registers the object as the handler for its path and claims the
 * service name. From then on HandleMethodAsync is called for incoming messages, stores notices and
 * closed ids, and completes FirstNotice. Signals go the other way: Click plays the user, and a
 * close request is followed by its closed signal.
 */
using Tmds.DBus.Protocol;

namespace Corvana.Desktop.Tests.Notifications;

/// <summary>
/// The test's own notification service on the private bus: Notify, CloseNotification, GetCapabilities and
/// GetServerInformation, and the ActionInvoked and NotificationClosed signals, as a desktop's would answer them.
/// </summary>
public sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private readonly string[] _capabilities;
    /// <summary>
    /// The last id handed out. It is raised before use, so the first id is 1 and zero keeps its
    /// meaning of replacing nothing. Changed only under the lock on Notices.
    /// </summary>
    private uint _next;

    private TestNotificationServer(DBusConnection connection, string[] capabilities)
    {
        _connection = connection;
        _capabilities = capabilities;
    }

    public sealed record Received(uint Id, string App, uint Replaces, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, VariantValue> Hints, int Timeout);

    public List<Received> Notices { get; } = [];

    public List<uint> Closed { get; } = [];

    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the message
    /// handler and hold it up.
    /// </summary>
    public TaskCompletionSource<Received> FirstNotice { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public static async Task<TestNotificationServer> StartAsync(string address, params string[] capabilities)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // With no capabilities named, the service offers the full set, body markup included.
        var server = new TestNotificationServer(connection, capabilities.Length == 0 ? ["actions", "body", "body-markup"] : capabilities);
        // The handler goes in before the name is claimed, so a client that finds the name also
        // finds something to answer it.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications");
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // A message without an interface ends here too, since null differs from the name.
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        switch (request.MemberAsString)
        {
            case "Notify":
            {
                // The body is read in sequence, so these reads must keep the order and types of
                // Notify's arguments.
                var r = request.GetBodyReader();
                var app = r.ReadString();
                var replaces = r.ReadUInt32();
                var icon = r.ReadString();
                var summary = r.ReadString();
                var body = r.ReadString();
                var actions = r.ReadArrayOfString();
                var hints = r.ReadDictionaryOfStringToVariantValue();
                var timeout = r.ReadInt32();
                uint id;
                Received notice;
                lock (Notices)
                {
                    // A replacing notice keeps its id: replacing 5 returns 5 and leaves the
                    // counter alone. It is still added as a new entry, so both versions stay in
                    // the list.
                    id = replaces != 0 ? replaces : ++_next;
                    notice = new Received(id, app, replaces, icon, summary, body, actions, hints, timeout);
                    Notices.Add(notice);
                }
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(id);
                context.Reply(w.CreateMessage());
                // Later notices find the task already completed; TrySetResult then does nothing,
                // where SetResult would throw.
                FirstNotice.TrySetResult(notice);
                return default;
            }
            case "CloseNotification":
            {
                var id = request.GetBodyReader().ReadUInt32();
                lock (Closed)
                    Closed.Add(id);
                // The caller gets an empty reply first, and its writer is disposed before the
                // signal gets one of its own.
                using (var w = context.CreateReplyWriter(null))
                    context.Reply(w.CreateMessage());
                // In the notification specification, reason 3 means closed by a CloseNotification
                // call.
                SignalClosed(id, 3);
                return default;
            }
            case "GetCapabilities":
            {
                using var w = context.CreateReplyWriter("as");
                w.WriteArray(_capabilities);
                context.Reply(w.CreateMessage());
                return default;
            }
            case "GetServerInformation":
            {
                // The order is fixed by the specification: name, vendor, version, then the
                // specification version supported.
                using var w = context.CreateReplyWriter("ssss");
                w.WriteString("test-notifications");
                w.WriteString("corvana-tests");
                w.WriteString("1.0");
                w.WriteString("1.2");
                context.Reply(w.CreateMessage());
                return default;
            }
            default:
                context.ReplyUnknownMethodError();
                return default;
        }
    }

    /// <summary>The player clicks the notice: the service broadcasts ActionInvoked.</summary>
    public void Click(uint id, string key = "default")
    {
        // the writer is a value: it is written in place, never handed to a helper
        using var w = _connection.GetMessageWriter();
        // No destination is given, which makes the signal a broadcast: clients receive it whether
        // or not the id is theirs and have to compare it themselves.
        w.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "ActionInvoked", "us");
        w.WriteUInt32(id);
        w.WriteString(key);
        _connection.TrySendMessage(w.CreateMessage());
    }

    private void SignalClosed(uint id, uint reason)
    {
        using var w = _connection.GetMessageWriter();
        w.WriteSignalHeader(null, Path, "org.freedesktop.Notifications", "NotificationClosed", "uu");
        w.WriteUInt32(id);
        w.WriteUInt32(reason);
        _connection.TrySendMessage(w.CreateMessage());
    }

    /// <summary>
    /// Closing the connection also gives up the service name on the bus.
    /// </summary>
    public void Dispose() => _connection.Dispose();
}
