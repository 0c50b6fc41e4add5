using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Corvana.Platform.Aws;

namespace Corvana.Bench.Server;

/// <summary>
/// Load on loopback: signed invocations of a cheap write function from many guest identities against
/// the real backend in its own process, beside a bare Kestrel JSON echo (also its own process) measured
/// the same way. Reports requests per second, p50/p99 latency and the backend's resident memory.
/// </summary>
internal static class ServerLoad
{
    private const string PoolId = "eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44";
    private static string Function = "Framework-RecordEventBatch";

    public static async Task RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var connections = Option(args, "--connections", 64);
        var identities = Option(args, "--identities", 512);
        var warmup = TimeSpan.FromSeconds(Option(args, "--warmup", 3));
        var duration = TimeSpan.FromSeconds(seconds);
        var dataIndex = Array.IndexOf(args, "--data-root");
        var root = dataIndex >= 0 && dataIndex + 1 < args.Length ? args[dataIndex + 1] : Path.GetTempPath();
        var data = Path.Combine(root, "corvana-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "gamesettings.json"), "{\"quizMaxTimer\":15}");
        foreach (var pair in args.SkipWhile(a => a != "--env").Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)))
            if (pair.Split('=', 2) is [var key, var value])
                ChildEnvironment[key] = value;
        var functionIndex = Array.IndexOf(args, "--function");
        if (functionIndex >= 0 && functionIndex + 1 < args.Length)
            Function = args[functionIndex + 1];

        Console.WriteLine($"server-load: {connections} connections, {identities} identities, {seconds}s per target after {warmup.TotalSeconds}s warm-up, " +
            $"{Option(args, "--rounds", 3)} rounds");
        var rounds = Option(args, "--rounds", 3);
        try
        {
            var echoPort = FreePort();
            using var echo = StartChild(typeof(ServerLoad).Assembly.Location, $"server-echo --urls http://127.0.0.1:{echoPort}");
            var echoBase = new Uri($"http://127.0.0.1:{echoPort}/");
            var serverPort = FreePort();
            var serverDll = typeof(Corvana.Server.ServerHost).Assembly.Location;
            using var server = StartChild(serverDll, $"--urls http://127.0.0.1:{serverPort} --data \"{data}\" --Logging:LogLevel:Default=Warning");
            var serverBase = new Uri($"http://127.0.0.1:{serverPort}/");
            await WaitReadyAsync(echoBase);
            await WaitReadyAsync(serverBase);
            var players = await CreatePlayersAsync(serverBase, identities);
            var body = Encoding.UTF8.GetBytes(EventJson("echo-player"));

            // both processes start cold: let tiered compilation settle before anything is measured
            await DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), async (client, worker, ct) =>
            {
                using var content = new ByteArrayContent(body);
                using var response = await client.PostAsync(new Uri(echoBase, "echo"), content, ct);
                return response.IsSuccessStatusCode;
            });
            await DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), async (client, worker, ct) =>
                await InvokeAsync(client, serverBase, players[Interlocked.Increment(ref worker.Counter) % players.Length], ct));

            // the machine is shared: alternate the two targets and compare medians
            var echoRuns = new List<LoadResult>();
            var serverRuns = new List<LoadResult>();
            for (var round = 1; round <= rounds; round++)
            {
                var echoResult = await DriveAsync(connections, warmup, duration, async (client, worker, ct) =>
                {
                    using var content = new ByteArrayContent(body);
                    using var response = await client.PostAsync(new Uri(echoBase, "echo"), content, ct);
                    return response.IsSuccessStatusCode;
                });
                Report($"round {round}: echo (bare Kestrel JSON)", echoResult, echo);
                echoRuns.Add(echoResult);

                var serverResult = await DriveAsync(connections, warmup, duration, async (client, worker, ct) =>
                {
                    var player = players[Interlocked.Increment(ref worker.Counter) % players.Length];
                    return await InvokeAsync(client, serverBase, player, ct);
                });
                Report($"round {round}: signed {Function}", serverResult, server);
                serverRuns.Add(serverResult);
            }

            var echoRate = Median(echoRuns.Select(r => r.Rate));
            var serverRate = Median(serverRuns.Select(r => r.Rate));
            var ratio = Median(echoRuns.Zip(serverRuns, (e, r) => r.Rate / e.Rate));
            server.Refresh();
            Console.WriteLine();
            Console.WriteLine($"median: echo {echoRate:0} req/s, signed {Function} {serverRate:0} req/s, p50 {Median(serverRuns.Select(r => r.P50)):0.00} ms, " +
                $"p99 {Median(serverRuns.Select(r => r.P99)):0.00} ms");
            Console.WriteLine($"ratio to echo (median of rounds): {ratio:P1} (aim >= 25%); p99 aim < 10 ms; " +
                $"backend RSS {server.WorkingSet64 / 1048576.0:0} MB, peak {server.PeakWorkingSet64 / 1048576.0:0} MB (aim < 200)");
            echo.Kill(entireProcessTree: true);
            server.Kill(entireProcessTree: true);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static async Task<bool> InvokeAsync(HttpClient client, Uri baseAddress, Player player, CancellationToken ct)
    {
        var uri = new Uri(baseAddress, $"2015-03-31/functions/{Function}/invocations");
        var body = Encoding.UTF8.GetBytes(EventJson(player.Uid));
        var now = DateTimeOffset.UtcNow;
        var signed = SigV4Signer.Sign("POST", uri, [], body, player.Credentials, "eu-west-2", "lambda", now, player.KeyFor(now));
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("X-Amz-Date", signed.AmzDate);
        request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", signed.SessionToken);
        request.Headers.TryAddWithoutValidation("Authorization", signed.Authorization);
        using var response = await client.SendAsync(request, ct);
        return response.IsSuccessStatusCode && !response.Headers.Contains("X-Amz-Function-Error");
    }

    private static async Task<Player[]> CreatePlayersAsync(Uri baseAddress, int count)
    {
        using var client = new HttpClient { BaseAddress = baseAddress };
        var players = new Player[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            var id = (await IdentityCallAsync(client, "GetId", $"{{\"IdentityPoolId\":\"{PoolId}\"}}", ct)).GetProperty("IdentityId").GetString()!;
            var credentials = (await IdentityCallAsync(client, "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{id}\"}}", ct)).GetProperty("Credentials");
            players[i] = new Player("bench-" + i, new AwsCredentials(credentials.GetProperty("AccessKeyId").GetString()!,
                credentials.GetProperty("SecretKey").GetString()!, credentials.GetProperty("SessionToken").GetString()));
        });
        return players;
    }

    private static async Task<JsonElement> IdentityCallAsync(HttpClient client, string operation, string json, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/") { Content = new StringContent(json) };
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        using var response = await client.SendAsync(request, ct);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct)).RootElement.Clone();
    }

    private static async Task<LoadResult> DriveAsync(int connections, TimeSpan warmup, TimeSpan duration,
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
                var start = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    ok = await send(client, worker, stop.Token);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                if (!Volatile.Read(ref measuring))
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
        await Task.Delay(duration);
        Volatile.Write(ref measuring, false);
        var elapsed = Stopwatch.GetElapsedTime(measuredFrom).TotalSeconds;
        await stop.CancelAsync();
        await Task.WhenAll(tasks);

        var all = workers.SelectMany(w => w.Latencies).Order().ToArray();
        var failures = workers.Sum(w => w.Failures);
        return new LoadResult(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all.Length, failures);
    }

    private static void Report(string name, LoadResult result, Process process)
    {
        process.Refresh();
        Console.WriteLine($"{name,-50} {result.Rate,10:0} req/s  p50 {result.P50,6:0.00} ms  p99 {result.P99,6:0.00} ms  " +
            $"ok {result.Count}  failed {result.Failures}  RSS {process.WorkingSet64 / 1048576.0:0} MB (peak {process.PeakWorkingSet64 / 1048576.0:0} MB)");
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

    private static string EventJson(string uid) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["UID"] = uid, ["DBID"] = "", ["gameName"] = "Corvana", ["sessionID"] = "0", ["version"] = "1.0.0", ["IDFA"] = "",
        ["deviceModel"] = "bench", ["os"] = "linux", ["country"] = "GB", ["location"] = "Quiz",
        ["numberInfo"] = 1, ["numberInfo2"] = 0, ["eventDescription"] = "Question_Answered", ["eventDescription2"] = "", ["eventDescription3"] = "",
    });

    /// <summary>Extra environment for the child processes, e.g. DOTNET_gcServer=0 to compare collectors.</summary>
    private static readonly Dictionary<string, string> ChildEnvironment = new();

    private static Process StartChild(string dll, string arguments)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (key, value) in ChildEnvironment)
            info.Environment[key] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("Could not start " + dll);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("  child: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitReadyAsync(Uri baseAddress)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        for (var i = 0; i < 200; i++)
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length && int.TryParse(args[index + 1], out var value) ? value : fallback;
    }

    private sealed record Player(string Uid, AwsCredentials Credentials)
    {
        private (string Date, byte[] Key)? _key;

        // a client derives its signing key once a day, as the real client can
        public byte[] KeyFor(DateTimeOffset now)
        {
            var date = SigV4Signer.FormatAmzDate(now)[..8];
            var cached = _key;
            if (cached is { } c && c.Date == date)
                return c.Key;
            var key = SigV4Signer.SigningKey(Credentials.SecretKey, date, "eu-west-2", "lambda");
            _key = (date, key);
            return key;
        }
    }

    private sealed class Worker(int seed)
    {
        public int Counter = seed;
        public List<double> Latencies { get; } = new(200_000);
        public int Failures { get; set; }
    }

    private sealed record LoadResult(double Rate, double P50, double P99, int Count, int Failures);
}
