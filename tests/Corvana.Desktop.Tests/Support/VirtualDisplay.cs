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
        // -displayfd lets the server pick a free display itself (stale lock files of killed servers included)
        // and write its number back, so parallel runs never race for one
        var server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1080x1920x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        if (server is null)
            return null;
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out var n) || server.HasExited)
        {
            if (!server.HasExited)
                server.Kill();
            server.Dispose();
            return null;
        }

        _server = server;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        return $":{n}";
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
