using System.Diagnostics;

namespace Corvana.Bench.Server;

/// <summary>
/// Closed-loop load: a fixed number of connections each sending one request after the other. Only the
/// measured window counts; a window with any failed request gives no figure at all.
/// </summary>
internal static class LoadDriver
{
    public static async Task<LoadResult> DriveAsync(int connections, TimeSpan warmup, TimeSpan duration,
        Func<HttpClient, Worker, CancellationToken, Task<bool>> send)
    {
        using var client = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        });
        var workers = Enumerable.Range(0, connections).Select(i => new Worker(i * 7919)).ToArray();
        var measuring = false;
        using var stop = new CancellationTokenSource();
        var tasks = workers.Select(worker => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                worker.Measuring = Volatile.Read(ref measuring);
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await send(client, worker, stop.Token);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or System.Text.Json.JsonException)
                {
                    ok = false;
                }
                // a request counts in the window it started in
                if (!worker.Measuring)
                    continue;
                if (ok)
                    worker.Latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                else
                    worker.Failures++;
            }
        })).ToArray();

        await Task.Delay(warmup);
        Volatile.Write(ref measuring, true);
        var measuredFrom = Stopwatch.GetTimestamp();
        using var self = Process.GetCurrentProcess();
        var cpuFrom = self.TotalProcessorTime;
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        var elapsed = Stopwatch.GetElapsedTime(measuredFrom).TotalSeconds;
        self.Refresh();
        var clientCores = (self.TotalProcessorTime - cpuFrom).TotalSeconds / elapsed;
        await stop.CancelAsync();
        await Task.WhenAll(tasks);

        var all = workers.SelectMany(w => w.Latencies).Order().ToArray();
        return new LoadResult(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all.Length,
            workers.Sum(w => w.Failures), workers.Sum(w => w.Starved), workers.Select(w => w.FirstError).FirstOrDefault(e => e is not null), clientCores);
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    public sealed class Worker(int seed)
    {
        public int Counter = seed;
        public Random Random { get; } = new(seed);
        public bool Measuring { get; set; }
        public List<double> Latencies { get; } = new(400_000);
        public int Failures { get; set; }

        /// <summary>Times this worker had to wait for a player to be allowed to act again (the run was bound by players, not the server).</summary>
        public int Starved { get; set; }

        public string? FirstError { get; set; }

        public void Fail(string error)
        {
            if (Measuring)
                FirstError ??= error;
        }
    }
}

/// <summary>One measured window. <see cref="Valid"/> only when no request failed and nothing but the server bounded the rate.</summary>
internal sealed record LoadResult(double Rate, double P50, double P99, int Count, int Failures, int Starved, string? FirstError, double ClientCores)
{
    public bool Valid => Failures == 0 && Starved == 0 && Count > 0;

    public string Describe() => Valid
        ? $"{Rate,10:0} req/s  p50 {P50,6:0.00} ms  p99 {P99,6:0.00} ms  ok {Count}  client {ClientCores:0.0} cores"
        : $"INVALID: {Failures} failed, {Starved} waits for a player ({Count} ok){(FirstError is null ? "" : "; first error: " + FirstError)}";
}
