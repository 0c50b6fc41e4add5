using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Corvana.Platform.DeepLinks;

/// <summary>
/// One running game per data folder. The first start holds a lock file and listens on a Unix domain socket
/// in the folder; a later start connects, hands over its link (or an empty line) and exits. A crashed
/// game leaves the socket file behind; the lock tells a stale one from a live one.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockFileName = ".lock";
    public const string SocketFileName = "corvana.sock";
    public const int MaxMessageBytes = 4096;

    // sun_path holds 108 bytes with its terminator
    private const int MaxSocketPath = 107;

    private readonly FileStream _lock;
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly Action<string> _received;
    private volatile bool _disposed;

    private SingleInstance(FileStream lockFile, Socket listener, string socketPath, Action<string> received)
    {
        _lock = lockFile;
        _listener = listener;
        _socketPath = socketPath;
        _received = received;
        var thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Corvana links" };
        thread.Start();
    }

    /// <summary>The socket for <paramref name="dataFolder"/>: in the folder, or in the runtime folder when that path is too long.</summary>
    public static string SocketPath(string dataFolder)
    {
        var inFolder = Path.Combine(Path.GetFullPath(dataFolder), SocketFileName);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath)
            return inFolder;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..16];
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Path.Combine(string.IsNullOrEmpty(runtime) ? Path.GetTempPath() : runtime, $"corvana-{hash}.sock");
    }

    /// <summary>
    /// Becomes the folder's running game (null: another one runs and took <paramref name="link"/>).
    /// <paramref name="received"/> is called on a background thread with each link handed over.
    /// </summary>
    /// <param name="clock">Paces the retries while another game starts up (the desktop passes the system clock).</param>
    public static async Task<SingleInstance?> AcquireAsync(string dataFolder, string? link, Action<string> received, TimeProvider clock, int attempts = 100)
    {
        ArgumentNullException.ThrowIfNull(received);
        ArgumentNullException.ThrowIfNull(clock);
        Directory.CreateDirectory(dataFolder);
        var socketPath = SocketPath(dataFolder);
        var lockPath = Path.Combine(dataFolder, LockFileName);
        for (var attempt = 1; ; attempt++)
        {
            if (TryHandOver(socketPath, link))
                return null;
            FileStream? lockFile = null;
            try
            {
                lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < attempts)
            {
                // the other game is starting and not listening yet
                await Task.Delay(TimeSpan.FromMilliseconds(50), clock).ConfigureAwait(false);
                continue;
            }
            catch (IOException e)
            {
                throw new InvalidOperationException($"Another game holds {lockPath} but does not answer on {socketPath}.", e);
            }
            try
            {
                return new SingleInstance(lockFile, Listen(socketPath), socketPath, received);
            }
            catch
            {
                lockFile.Dispose();
                throw;
            }
        }
    }

    /// <summary>Sends one line to a running game; false when none listens there.</summary>
    public static bool TryHandOver(string socketPath, string? link)
    {
        if (!File.Exists(socketPath))
            return false;
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
        }
        catch (SocketException)
        {
            return false;
        }
        var bytes = Encoding.UTF8.GetBytes((link ?? "").ReplaceLineEndings("") + "\n");
        socket.Send(bytes);
        socket.Shutdown(SocketShutdown.Send);
        // the running game answers once it has the line, so this process may exit
        var answer = new byte[1];
        return socket.Receive(answer) == 1;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _listener.Dispose();
        try
        {
            File.Delete(_socketPath);
        }
        catch (IOException)
        {
        }
        _lock.Dispose();
    }

    private static Socket Listen(string socketPath)
    {
        // only a game that holds the lock gets here, so a socket file left behind is stale
        File.Delete(socketPath);
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(socketPath));
            // only this user may hand the game a link
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(8);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            Socket client;
            try
            {
                client = _listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = 2000;
                    if (ReadLine(client) is { } line)
                    {
                        _received(line);
                        client.Send([1]);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }
    }

    private static string? ReadLine(Socket client)
    {
        var buffer = new byte[MaxMessageBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var read = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (read == 0)
                break;
            length += read;
            if (Array.IndexOf(buffer, (byte)'\n', 0, length) >= 0)
                break;
        }
        var end = Array.IndexOf(buffer, (byte)'\n', 0, length);
        return end < 0 ? null : Encoding.UTF8.GetString(buffer, 0, end);
    }
}
