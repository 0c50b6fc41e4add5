using Corvana.Engine.Core;
using Corvana.Platform;
using Corvana.Server.Hosting;
using Halvo;

namespace Corvana.Desktop;

/// <summary>One run of the app: its host, the embedded backend when there is one, and the files it keeps open (none for the showcase).</summary>
public sealed class DesktopSession(GameHost host, FilePreferenceStore? prefs, FileLogSink? log) : IDisposable
{
    private readonly ShutdownSignals _signals = new(host);
    private bool _disposed;

    public GameHost Host { get; } = host;

    /// <summary>The embedded backend; none when a standalone one was named.</summary>
    public RunningServer? Server { get; internal set; }

    /// <summary>Writes the preferences and the log, then stops the embedded backend, which flushes its database.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _signals.Dispose();
        prefs?.Dispose();
        Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        log?.Dispose();
    }
}
