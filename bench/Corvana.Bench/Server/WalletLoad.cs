/*
 * Runs the backend as child processes, loads them and a bare echo server in turn, and prints
 * rates, latencies, CPU and memory. RunAsync goes in a fixed order: fill the shared child
 * environment, write the data folders, start the children, create and fund the players, warm up,
 * then measure echo and wallet once per round. Each wallet request passes through CallAsync, which
 * signs a body from Body with the player's cached key and notes failed answers in a shared table.
 * A failure in any measured window replaces the final medians with the most frequent reasons and
 * makes the exit code 1.
 */
using Worker = Corvana.Bench.Server.LoadDriver.Worker;
using static Corvana.Bench.Server.ChildServers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Corvana.Platform.Aws;

namespace Corvana.Bench.Server;

/// <summary>
/// Wallet load on loopback: SigV4-signed (execute-api) wallet calls, get, add and withdraw mixed 6:3:1, from
/// many guest identities against the real backend in its own process, beside a bare Kestrel JSON echo measured
/// the same way. A round with any failed request in its measured window is reported INVALID, not as a rate.
/// </summary>
internal static class WalletLoad
{
    public const string Command = "wallet-load";
    private const string PoolId = "eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44";
    /// <summary>
    /// Goes into both the signing key in KeyFor and the signature in CallAsync. The two have to
    /// agree or the signature does not match its key.
    /// </summary>
    private const string Region = "eu-west-2";

    // every call the mix makes must succeed: wins due at once, a 1-sat minimum and no daily limits in reach
    private const string WalletJson = """
        { "active": true, "withdrawMin": 1, "dailyWithdrawLimit": 1000000000000,
          "wins": { "amountPerWin": 100, "intervalSeconds": 0, "dailyCap": 1000000000000, "winRate": 1 },
          "jackpotNotifications": { "count": 5, "maxAgeHours": 24 } }
        """;

    /// <summary>
    /// Returns 0 when every measured window was free of failures and 1 otherwise. Errors during
    /// setup, such as a bad argument or a failed identity call, are thrown to the caller instead.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var connections = Option(args, "--connections", 64);
        var identities = Option(args, "--identities", 8192);
        var rounds = Option(args, "--rounds", 3);
        // --instances N: N backend processes on one PostgreSQL database, each player's calls going round them
        var instances = Math.Max(1, Option(args, "--instances", 1));
        var warmup = TimeSpan.FromSeconds(Option(args, "--warmup", 3));
        var duration = TimeSpan.FromSeconds(seconds);
        // another build of the backend (its Corvana.Server.dll), to compare two builds on the same machine state
        var serverDll = Text(args, "--server") ?? typeof(Corvana.Server.ServerHost).Assembly.Location;
        // Takes the arguments after --env up to the next one starting with "--". Each is split at
        // its first '=' only, so "--env A=1 B=x=y --rounds 2" sets A to "1" and B to "x=y". An
        // argument without '=' is skipped.
        foreach (var pair in args.SkipWhile(a => a != "--env").Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)))
            if (pair.Split('=', 2) is [var key, var value])
                ServerEnvironment[key] = value;
        var mixIndex = Array.IndexOf(args, "--mix");
        // Needs three whole numbers, since the wallet call reads mix[0], mix[1] and mix[2] as the
        // shares of get, add and withdraw. Text that is not a number throws here, before anything
        // is started.
        var mix = (mixIndex >= 0 && mixIndex + 1 < args.Length ? args[mixIndex + 1] : "6:3:1").Split(':').Select(int.Parse).ToArray();
        // --postgres "<connection string>": the backend keeps its tables in PostgreSQL instead of SQLite
        var postgresIndex = Array.IndexOf(args, "--postgres");
        if (postgresIndex >= 0 && postgresIndex + 1 < args.Length)
        {
            // Written after the --env pairs, so --postgres wins over the same names given there.
            // The key is drawn once per run and handed to all instances through the shared
            // environment, so they work with one value.
            ServerEnvironment["CORVANA_Storage"] = "postgres";
            ServerEnvironment["CORVANA_PostgresConnection"] = args[postgresIndex + 1];
            ServerEnvironment["CORVANA_IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        }
        // Looks at the environment, not at the option, so a connection given through --env is
        // accepted too.
        if (instances > 1 && !ServerEnvironment.ContainsKey("CORVANA_PostgresConnection"))
            throw new ArgumentException("Several instances share one database: give --postgres.");
        var root = Path.Combine(Path.GetTempPath(), "corvana-wallet-bench-" + Guid.NewGuid().ToString("N"));
        // Each instance has its own folder, but all lie under one root, so a single delete at the
        // end removes them.
        var folders = Enumerable.Range(1, instances).Select(i => Path.Combine(root, "instance-" + i)).ToArray();
        foreach (var folder in folders)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "gamesettings.json"), "{\"quizMaxTimer\":15}");
            File.WriteAllText(Path.Combine(folder, "wallet.json"), WalletJson);
        }
        var data = folders[0];

        Console.WriteLine($"{Command}: {connections} connections, {identities} identities, {instances} instance(s), get/add/withdraw {string.Join(':', mix)}, " +
            $"{seconds}s per target after {warmup.TotalSeconds}s warm-up, {rounds} rounds");
        var invalid = false;
        try
        {
            var echoPort = FreePort();
            using var echo = StartChild(typeof(WalletLoad).Assembly.Location, $"server-echo --urls http://127.0.0.1:{echoPort}", ServerEnvironment);
            var echoBase = new Uri($"http://127.0.0.1:{echoPort}/");
            var servers = new List<Process>();
            var bases = new List<Uri>();
            foreach (var folder in folders)
            {
                var port = FreePort();
                servers.Add(StartChild(serverDll,
                    $"--urls http://127.0.0.1:{port} --data \"{folder}\" --Logging:LogLevel:Default=Warning", ServerEnvironment));
                bases.Add(new Uri($"http://127.0.0.1:{port}/"));
                // the first instance creates the schema before the next one starts
                await WaitReadyAsync(bases[^1]);
            }
            // Disposes the first instance when the block ends; the others are disposed by hand
            // after they are killed. The memory figures in the reports come from this first
            // process only.
            using var server = servers[0];
            await WaitReadyAsync(echoBase);
            var serverBase = bases[0];
            // Identities are created, and players funded, through the first instance alone, while
            // the load goes to all instances.
            var players = await CreatePlayersAsync(serverBase, identities);
            var wallet = new Uri(serverBase, "live/wallet");
            var wallets = bases.Select(b => new Uri(b, "live/wallet")).ToArray();

            // every player has sats before the first withdrawal
            using (var setup = new HttpClient())
                await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (player, ct) =>
                {
                    if (!await CallAsync(setup, wallet, player, "add", ct))
                        throw new InvalidOperationException("Funding a bench player failed");
                });

            // One body, built beforehand and unsigned, serves all echo calls. A wallet call
            // serialises and signs its body each time, so that client work is part of the wallet
            // figure but not of the echo figure.
            var echoBody = Encoding.UTF8.GetBytes(Body(players[0], "get"));
            Func<HttpClient, Worker, CancellationToken, Task<bool>> echoCall = async (client, worker, ct) =>
            {
                using var content = new ByteArrayContent(echoBody);
                using var response = await client.PostAsync(new Uri(echoBase, "echo"), content, ct);
                return response.IsSuccessStatusCode;
            };
            Func<HttpClient, Worker, CancellationToken, Task<bool>> walletCall = (client, worker, ct) =>
            {
                var n = Interlocked.Increment(ref worker.Counter);
                // The remainder picks the operation. With 6:3:1, n = 13 gives slot 3, a get; n =
                // 17 gives slot 7, an add; n = 19 gives slot 9, the withdrawal.
                var slot = (int)(n % (mix[0] + mix[1] + mix[2]));
                var operation = slot < mix[0] ? "get" : slot < mix[0] + mix[1] ? "add" : "withdraw";
                // Multiplying by a prime spreads successive calls over the players: with 8192 of
                // them, n = 1, 2, 3 picks 7919, 7646, 7373. The uint casts keep the index from
                // going negative.
                return CallAsync(client, wallets[n % wallets.Length], players[(int)((uint)(n * 7919) % (uint)players.Length)], operation, ct);
            };

            // both processes start cold: let tiered compilation settle before anything is measured
            await LoadDriver.DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), echoCall);
            // The results of both warm-up runs are dropped, so their failures do not make the run
            // invalid.
            await LoadDriver.DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), walletCall);

            var echoRuns = new List<LoadResult>();
            var walletRuns = new List<LoadResult>();
            for (var round = 1; round <= rounds; round++)
            {
                // Echo and wallet are driven back to back in each round, so that a round's ratio
                // compares two runs under similar machine conditions.
                var e = await LoadDriver.DriveAsync(connections, warmup, duration, echoCall);
                Report($"round {round}: echo (bare Kestrel JSON)", e, echo);
                echoRuns.Add(e);
                var cpu = new ThreadCpu();
                // Takes the first CPU sample once the warm-up has passed, while the load is
                // already running, so that the difference taken by Stop covers the measured window
                // and can be divided by its length.
                var sampler = Task.Delay(warmup).ContinueWith(_ => cpu.Start(servers), TaskScheduler.Default);
                var w = await LoadDriver.DriveAsync(connections, warmup, duration, walletCall);
                // Awaited before Stop so that the start sample is complete, and so that an error
                // in taking it surfaces here.
                await sampler;
                var where = ThreadCpu.Available ? cpu.Stop(servers, duration.TotalSeconds) : "";
                Report($"round {round}: signed wallet get/add/withdraw", w, server);
                // a WAL that grows from round to round makes every read and write slower
                var wal = new FileInfo(Path.Combine(data, Corvana.Server.ServerHost.DatabaseFileName + "-wal"));
                // Prints 0 when the first instance's folder holds no WAL file.
                Console.WriteLine($"{"",-52} backend CPU (cores) by thread: {where}; WAL {(wal.Exists ? wal.Length / 1048576.0 : 0):0} MB");
                walletRuns.Add(w);
            }

            var failed = echoRuns.Sum(r => r.Failures) + walletRuns.Sum(r => r.Failures);
            // Process caches its figures, so without this the memory numbers below would be those
            // of the last report. They also have to be read before the process is killed.
            server.Refresh();
            Console.WriteLine();
            if (failed > 0)
            {
                invalid = true;
                Console.WriteLine($"INVALID: {failed} failed requests in the measured windows; no rate is reported.");
                // The table is filled by wallet calls during warm-up as well, and echo failures
                // are not in it, so these counts need not add up to the number above.
                foreach (var (reason, count) in Failures.OrderByDescending(f => f.Value).Take(5))
                    Console.WriteLine($"  {count} x {reason}");
            }
            else
            {
                // Takes the ratio within each round first, then the median. With echo at 50000,
                // 60000, 40000 and wallet at 20000, 27000, 18000 the ratios are 0.40, 0.45, 0.45,
                // giving 45 %, while dividing the two medians would give 40 %. Zip relies on both
                // lists being in round order.
                var ratio = Median(echoRuns.Zip(walletRuns, (e, w) => w.Rate / e.Rate));
                Console.WriteLine($"median: echo {Median(echoRuns.Select(r => r.Rate)):0} req/s, wallet {Median(walletRuns.Select(r => r.Rate)):0} req/s, " +
                    $"p50 {Median(walletRuns.Select(r => r.P50)):0.00} ms, p99 {Median(walletRuns.Select(r => r.P99)):0.00} ms");
                Console.WriteLine($"ratio to echo (median of rounds): {ratio:P1} (aim >= 40%); p99 aim < 10 ms; " +
                    $"backend RSS {server.WorkingSet64 / 1048576.0:0} MB, peak {server.PeakWorkingSet64 / 1048576.0:0} MB");
            }
            echo.Kill(entireProcessTree: true);
            foreach (var instance in servers)
                instance.Kill(entireProcessTree: true);
            foreach (var instance in servers.Skip(1))
                instance.Dispose();
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException is left in the temp
            // directory, and the result of the run stands.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return invalid ? 1 : 0;
    }

    /// <summary>
    /// Sends one signed wallet request and returns true only for status 200; other success codes
    /// count as failures too. Transport errors are not caught here and reach the caller.
    /// </summary>
    private static async Task<bool> CallAsync(HttpClient client, Uri wallet, Player player, string operation, CancellationToken ct)
    {
        var body = Encoding.UTF8.GetBytes(Body(player, operation));
        // One timestamp serves both the signature and the choice of day key, so a call made at
        // midnight cannot mix two dates.
        var now = DateTimeOffset.UtcNow;
        // every call is a new request: a signed Idempotency-Key keeps two equal bodies in one second apart
        var key = Guid.NewGuid().ToString("N");
        var signed = SigV4Signer.Authorize("POST", wallet, [new("idempotency-key", key)], body, player.Credentials, Region, "execute-api", now,
            player.KeyFor(now));
        // Sends the same byte array that was signed. Serialising again or changing the body after
        // signing would break the signature, which covers the body.
        using var request = new HttpRequestMessage(HttpMethod.Post, wallet) { Content = new ByteArrayContent(body) };
        request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        request.Headers.TryAddWithoutValidation("X-Amz-Date", signed.AmzDate);
        request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", signed.SessionToken);
        request.Headers.TryAddWithoutValidation("Authorization", signed.Authorization);
        using var response = await client.SendAsync(request, ct);
        if (response.StatusCode == HttpStatusCode.OK)
            return true;
        var text = await response.Content.ReadAsStringAsync(ct);
        // Groups failures by operation, status and the first 100 characters of the answer. Many
        // calls fail at the same time, hence the concurrent dictionary and its atomic
        // add-or-increment.
        Failures.AddOrUpdate($"{operation}: {(int)response.StatusCode} {(text.Length > 100 ? text[..100] : text)}", 1, (_, n) => n + 1);
        return false;
    }

    /// <summary>What the failed wallet calls answered, so an INVALID run says why.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Failures = new();

    /// <summary>
    /// The result depends only on player and operation, so repeated calls yield equal bytes. That
    /// is why CallAsync adds a fresh key to each request.
    /// </summary>
    private static string Body(Player player, string operation)
    {
        var body = new Dictionary<string, object?>
        {
            ["gameName"] = "Corvana", ["UID"] = player.Uid, ["FBid"] = player.Uid, ["guest"] = true, ["loginType"] = "Guest",
            ["version"] = "1.0.0", ["geo"] = "GB", ["platform"] = "Android", ["IDFA"] = "",
            ["deviceInfo"] = "{\"batteryStatus\":0,\"deviceModel\":\"bench\",\"processorCount\":8}",
            ["requestType"] = operation,
        };
        if (operation == "add")
            body["amountToAdd"] = 100;
        if (operation == "withdraw")
        {
            // Equals withdrawMin in WalletJson. In ten calls of the default mix, three adds ask
            // for 300 in total and the one withdrawal for 1, so the balance is not meant to run
            // out.
            body["amount"] = 1;
            body["gamertag"] = "bench_player";
        }
        return JsonSerializer.Serialize(body);
    }

    /// <summary>
    /// Makes two identity calls per player, the second using the id from the first. Each parallel
    /// step writes only its own array slot, so no lock is needed and the order is fixed by index.
    /// </summary>
    private static async Task<Player[]> CreatePlayersAsync(Uri baseAddress, int count)
    {
        using var client = new HttpClient { BaseAddress = baseAddress };
        var players = new Player[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
        {
            var id = (await IdentityCallAsync(client, "GetId", $"{{\"IdentityPoolId\":\"{PoolId}\"}}", ct)).GetProperty("IdentityId").GetString()!;
            var credentials = (await IdentityCallAsync(client, "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{id}\"}}", ct)).GetProperty("Credentials");
            players[i] = new Player("wallet-bench-" + i, new AwsCredentials(credentials.GetProperty("AccessKeyId").GetString()!,
                credentials.GetProperty("SecretKey").GetString()!, credentials.GetProperty("SessionToken").GetString()));
        });
        return players;
    }

    /// <summary>
    /// The operation is named in the X-Amz-Target header, not in the path. A status outside the
    /// success range throws and so ends the player setup.
    /// </summary>
    private static async Task<JsonElement> IdentityCallAsync(HttpClient client, string operation, string json, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/") { Content = new StringContent(json) };
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        using var response = await client.SendAsync(request, ct);
        response.EnsureSuccessStatusCode();
        // Clone detaches the element from its JsonDocument, so it stays usable after this method
        // returns.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct)).RootElement.Clone();
    }

    private static void Report(string name, LoadResult result, Process process)
    {
        process.Refresh();
        // Both forms are ten characters wide, which keeps the columns aligned.
        var rate = result.Failures > 0 ? "   INVALID" : $"{result.Rate,10:0}";
        Console.WriteLine($"{name,-46} {rate} req/s  p50 {result.P50,6:0.00} ms  p99 {result.P99,6:0.00} ms  " +
            $"ok {result.Count}  failed {result.Failures}  RSS {process.WorkingSet64 / 1048576.0:0} MB");
    }

    /// <summary>
    /// Averages the two middle values for an even count: 3, 1, 2, 10 sorts to 1, 2, 3, 10 and gives
    /// 2.5. An empty input, as with --rounds 0, gives NaN instead of an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Passed to the echo server and to each backend at start, so entries must be in place before
    /// the first StartChild.
    /// </summary>
    private static readonly Dictionary<string, string> ServerEnvironment = new();

    private sealed record Player(string Uid, AwsCredentials Credentials)
    {
        /// <summary>
        /// The last derived key with the day it belongs to; null until the player's first call.
        /// </summary>
        private (string Date, byte[] Key)? _key;

        // a client derives its signing key once a day, as the real client can
        public byte[] KeyFor(DateTimeOffset now)
        {
            // The first eight characters of the timestamp are its date, yyyyMMdd in UTC. When the
            // day changes the comparison fails and a new key replaces the old one.
            var date = SigV4Signer.FormatAmzDate(now)[..8];
            var cached = _key;
            if (cached is { } c && c.Date == date)
                return c.Key;
            // Region and service must be the same as those CallAsync gives to Authorize. For one
            // player only the date varies, so it is enough as the cache key.
            var key = SigV4Signer.SigningKey(Credentials.SecretKey, date, Region, "execute-api");
            _key = (date, key);
            return key;
        }
    }
}
