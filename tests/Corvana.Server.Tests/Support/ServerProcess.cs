using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Xunit.Abstractions;

namespace Corvana.Server.Tests.Support;

/// <summary>
/// The built server run as an operator runs it: <c>dotnet Corvana.Server.dll --urls … --data …</c> in a child
/// process, on a free loopback port, with its settings in <c>CORVANA_*</c> environment variables. It signs
/// on the real clock. Its output is kept and written to the test's output on dispose, which kills the
/// process and removes its data folder.
/// </summary>
public sealed class ServerProcess : IBackend, IAsyncDisposable
{
    private static readonly TimeSpan s_readyWithin = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ITestOutputHelper? _log;
    private int _disposed;

    private ServerProcess(string name, Process process, Uri baseAddress, string dataFolder, ITestOutputHelper? log)
    {
        Name = name;
        _process = process;
        _log = log;
        BaseAddress = baseAddress;
        DataFolder = dataFolder;
        Http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue("err: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public Uri BaseAddress { get; }

    public HttpClient Http { get; }

    public TimeProvider SigningClock => TimeProvider.System;

    public string DataFolder { get; }

    /// <summary>Everything the process wrote so far, stdout and stderr interleaved.</summary>
    public string Output => string.Join('\n', _output);

    /// <summary>
    /// Writes <paramref name="files"/> into a new temp data folder, starts the server on it and returns once
    /// it answers "/live/time". A process that exits or stays silent fails the start with its output.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string name, IReadOnlyDictionary<string, string> files,
        IReadOnlyDictionary<string, string> environment, ITestOutputHelper? log = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var server = await LaunchAsync(name, files, environment, log);
            try
            {
                await server.WaitReadyAsync();
                return server;
            }
            catch (InvalidOperationException) when (attempt < 3 && server.Output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                // the free port was taken between the look and the bind: another one
                await server.DisposeAsync();
            }
            catch
            {
                await server.DisposeAsync();
                throw;
            }
        }
    }

    private static async Task<ServerProcess> LaunchAsync(string name, IReadOnlyDictionary<string, string> files,
        IReadOnlyDictionary<string, string> environment, ITestOutputHelper? log)
    {
        var dataFolder = Path.Combine(Path.GetTempPath(), "corvana-proc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataFolder);
        foreach (var (file, text) in files)
            await File.WriteAllTextAsync(Path.Combine(dataFolder, file), text);

        var port = LoopbackPort.Free();
        // the host that runs these tests, where the CLI says which it is
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var arg in new[] { typeof(ServerHost).Assembly.Location, "--urls", $"http://127.0.0.1:{port}", "--data", dataFolder })
            info.ArgumentList.Add(arg);
        // only what the test gives: an outer CORVANA_* variable must not leak into the child
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("CORVANA_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        foreach (var (key, value) in environment)
            info.Environment[key] = value;

        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start dotnet");
        return new ServerProcess(name, process, new Uri($"http://127.0.0.1:{port}/"), dataFolder, log);
    }

    /// <summary>Starts one server per name at once on the same files and settings; when one fails, the others are stopped.</summary>
    public static async Task<ServerProcess[]> StartAllAsync(IEnumerable<string> names, IReadOnlyDictionary<string, string> files,
        IReadOnlyDictionary<string, string> environment, ITestOutputHelper? log = null)
    {
        var starting = names.Select(name => StartAsync(name, files, environment, log)).ToList();
        var started = new List<ServerProcess>();
        Exception? failure = null;
        foreach (var start in starting)
        {
            try
            {
                started.Add(await start);
            }
            catch (Exception e)
            {
                failure ??= e;
            }
        }
        if (failure is null)
            return [.. started];
        foreach (var server in started)
            await server.DisposeAsync();
        ExceptionDispatchInfo.Throw(failure);
        return [];
    }

    private async Task WaitReadyAsync()
    {
        using var probe = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        using var deadline = new CancellationTokenSource(s_readyWithin);
        while (!deadline.IsCancellationRequested)
        {
            if (_process.HasExited)
            {
                await _process.WaitForExitAsync(); // the rest of its output
                throw new InvalidOperationException($"{Name} exited with {_process.ExitCode} before it answered:\n{Output}");
            }
            try
            {
                using var response = await probe.GetAsync("live/time");
                if (response.IsSuccessStatusCode)
                    return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException($"{Name} did not answer at {BaseAddress} within {s_readyWithin.TotalSeconds} s:\n{Output}");
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        Http.Dispose();
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await _process.WaitForExitAsync(wait.Token);
        }
        catch (InvalidOperationException)
        {
            // it ended on its own meanwhile
        }
        catch (OperationCanceledException)
        {
            _log?.WriteLine($"{Name} (pid {_process.Id}) did not end after the kill");
        }
        finally
        {
            _log?.WriteLine($"--- {Name} ({BaseAddress}) output ---\n{Output}");
            _process.Dispose();
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // left to the temp folder's own clean-up
            }
        }
    }
}
