using System.Diagnostics;
using Corvana.Server;
using Corvana.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace Corvana.Bench.Server;

/// <summary>
/// Cold start of the embedded backend as the desktop app does it: from the call to
/// <see cref="ServerHost.StartAsync"/> until the first answer. Each start runs in a fresh process, first on
/// an empty data folder, then on the folder it left (the usual case).
/// </summary>
internal static class ServerStart
{
    public static async Task RunAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "corvana-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var label in new[] { "fresh data folder", "existing data folder", "existing data folder" })
            {
                var info = new ProcessStartInfo("dotnet", $"\"{typeof(ServerStart).Assembly.Location}\" server-start-once \"{data}\"")
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                };
                using var child = Process.Start(info)!;
                var line = await child.StandardOutput.ReadToEndAsync();
                await child.WaitForExitAsync();
                Console.WriteLine($"{label,-22} {line.Trim()}");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    public static async Task RunOnceAsync(string data)
    {
        var clock = Stopwatch.StartNew();
        await using var server = await ServerHost.StartAsync(new ServerOptions { DataFolder = data, MinimumLogLevel = LogLevel.Critical }, CancellationToken.None);
        var started = clock.Elapsed.TotalMilliseconds;
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        using var response = await client.GetAsync("live/time");
        Console.WriteLine($"started in {started,4:0} ms, first answer ({(int)response.StatusCode}) after {clock.Elapsed.TotalMilliseconds,4:0} ms " +
            $"(process up {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms)");
    }
}
