using System.Diagnostics;

namespace Corvana.Desktop.Tests.Notifications;

/// <summary>A session bus of the test's own: a dbus-daemon listening on a socket in a temporary folder, stopped on dispose.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly string _folder;

    public static string? DaemonPath { get; } = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public PrivateSessionBus()
    {
        _folder = Directory.CreateTempSubdirectory("corvana-bus-").FullName;
        var psi = new ProcessStartInfo(DaemonPath ?? "dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--nofork", "--print-address", "--address=unix:path=" + Path.Combine(_folder, "bus") })
            psi.ArgumentList.Add(a);
        _daemon = Process.Start(psi)!;
        // the first line of its output is the address, once it listens
        var line = _daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        Address = line?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address: " + _daemon.StandardError.ReadToEnd());
    }

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
