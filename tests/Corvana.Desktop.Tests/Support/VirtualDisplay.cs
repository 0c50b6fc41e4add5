using System.Diagnostics;

namespace Corvana.Desktop.Tests.Support;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY when set, else an Xvfb server started for the test run
/// (portrait, big enough for the window) and stopped when the process ends.
/// </summary>
internal static class VirtualDisplay
{
    private static readonly Lazy<string?> Started = new(Start);
    private static Process? _server;

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable =>
        Existing is not null || FindOnPath("Xvfb") is not null
            ? null
            : "There is no DISPLAY and no Xvfb to start one (install the xvfb package).";

    /// <summary>The display to use; starts Xvfb the first time when needed.</summary>
    public static string Display => Existing ?? Started.Value ?? throw new InvalidOperationException("Xvfb did not start.");

    private static string? Existing => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    private static string? Start()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
            return null;
        for (var n = 91; n < 160; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                continue;
            var server = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1080x1920x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (server is null)
                continue;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var waited = Stopwatch.StartNew();
            while (!File.Exists(socket) && !server.HasExited && waited.Elapsed < TimeSpan.FromSeconds(15))
                Thread.Sleep(50);
            if (File.Exists(socket) && !server.HasExited)
            {
                _server = server;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return $":{n}";
            }

            // another server took the number first, or this one failed: try the next
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
        }

        return null;
    }

    private static void Stop()
    {
        if (_server is { HasExited: false } server)
            server.Kill();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(dir => Path.Combine(dir, name))
        .FirstOrDefault(File.Exists);
}
