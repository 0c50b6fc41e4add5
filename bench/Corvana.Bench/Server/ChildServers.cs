/*
 * Starts servers as child processes on loopback ports, waits until they answer, and reads
 * command-line options for the load scenarios. A caller takes a port, starts the child on it, then
 * waits for readiness before sending load.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Corvana.Bench.Server;

/// <summary>What the load scenarios share: servers started as child processes on free loopback ports, and options.</summary>
internal static class ChildServers
{
    /// <summary>
    /// Both output streams are drained to this process's error output, so a full pipe cannot block
    /// the child and standard output keeps only the figures.
    /// </summary>
    public static Process StartChild(string dll, string arguments, IEnumerable<KeyValuePair<string, string>> environment)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + dll);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  child: " + e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  child: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Up to 400 tries with 50 ms between them: about 20 s when connections are refused at once,
    /// longer when tries run into the 1 s timeout.
    /// </summary>
    public static async Task WaitReadyAsync(Uri baseAddress)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        for (var i = 0; i < 400; i++)
        {
            try
            {
                using var response = await client.GetAsync(new Uri(baseAddress, "live/time"));
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException("The child server did not answer at " + baseAddress);
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, so the child can bind the
    /// port.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The fallback also covers a value that is not an integer.
    /// </summary>
    public static int Option(string[] args, string name, int fallback) =>
        int.TryParse(Text(args, name), out var value) ? value : fallback;

    public static string? Text(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
