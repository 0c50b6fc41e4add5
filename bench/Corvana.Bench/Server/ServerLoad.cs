/*
 * Measures the backend's request rate and latency against an echo server driven by the same
 * client. RunAsync starts the child processes, prepares signed players, and turns each scenario
 * into a target: a send function plus the processes it loads. After a discarded warm-up, every
 * round drives the echo first and then each target through LoadDriver, and Summary compares the
 * rounds pairwise. Requests go through SignedPost, which signs with the player's own credentials.
 * Quiz players also carry state between calls, so they pass through a queue that hands each to one
 * worker at a time.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Corvana.Platform.Aws;
using static Corvana.Bench.Server.ChildServers;

namespace Corvana.Bench.Server;

/// <summary>
/// Load on loopback against the real backend in its own process(es), beside a bare Kestrel JSON echo
/// measured the same way. Scenarios: "events" (signed event batches from many identities) and "quiz"
/// (many players answering "Brisko_QuestionAnswered" at a player's pace, with the batch starts a quiz
/// needs). Every identity stays far below the rate limit, and a round with any failed request, or one
/// where the players rather than the server set the pace, is reported as INVALID instead of a figure.
/// With --instances N the backend runs as N processes on one database and each player's calls go
/// round the instances (PostgreSQL: --postgres "Host=...;Database=...").
/// </summary>
internal static class ServerLoad
{
    private const string PoolId = "eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44";
    /// <summary>
    /// Starting a quiz and answering it both name this prize, so the two requests must go on
    /// sharing one value.
    /// </summary>
    private const string Prize = "headphones";

    /// <summary>Extra environment for the child processes, e.g. DOTNET_gcServer=1 to compare collectors.</summary>
    private static readonly Dictionary<string, string> ChildEnvironment = new();

    /// <summary>
    /// Options are checked before anything is started. From the first child on, everything runs
    /// inside the try, so a failed start, an unknown scenario or a player that cannot be created
    /// still ends the children and deletes their folders.
    /// </summary>
    public static async Task RunAsync(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var connections = Option(args, "--connections", 64);
        var identities = Option(args, "--identities", 8192);
        // players take turns in a queue and the client pauses up to 1.55 s between answers: 131,072 of them set the
        // pace only above ~84,000 answers a second
        var quizPlayers = Option(args, "--quiz-players", 131072);
        // Zero or a negative count becomes one backend, which keeps the modulo by the number of
        // instances defined.
        var instances = Math.Max(1, Option(args, "--instances", 1));
        var rounds = Option(args, "--rounds", 3);
        var warmup = TimeSpan.FromSeconds(Option(args, "--warmup", 3));
        var duration = TimeSpan.FromSeconds(seconds);
        // Names are split at commas without trimming and run in the order given. An unknown name
        // is only found when its target is built, after the servers are up.
        var scenarios = (Text(args, "--scenarios") ?? "events,quiz").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var postgres = Text(args, "--postgres");
        var root = Text(args, "--data-root") ?? Path.GetTempPath();
        // another build of the backend (its Corvana.Server.dll), to compare two builds on the same machine state
        var serverDll = Text(args, "--server") ?? typeof(Corvana.Server.ServerHost).Assembly.Location;
        // a second build run beside the first in the same rounds, so both see the same machine load (SQLite, one instance)
        var compareDll = Text(args, "--compare");
        // Takes every argument after --env up to the next one that starts with "--". The split
        // stops at the first '=', so "A=b=c" sets A to "b=c", and an argument without '=' is
        // passed over.
        foreach (var pair in args.SkipWhile(a => a != "--env").Skip(1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)))
            if (pair.Split('=', 2) is [var key, var value])
                ChildEnvironment[key] = value;
        if (postgres is null && instances > 1)
            throw new ArgumentException("Several instances share one database: give --postgres.");
        if (compareDll is not null && (postgres is not null || instances > 1))
            throw new ArgumentException("--compare runs one more SQLite backend; it does not combine with --postgres or --instances.");

        // One random key is made per run and given to every backend, the compared one included.
        // The instances need it in common because CreatePlayersAsync gets an identity from one and
        // its credentials from another.
        var serverEnvironment = new Dictionary<string, string>
        {
            // the default limit stays; a bench identity never comes near it
            ["CORVANA_IdentityKey"] = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)),
        };
        if (postgres is not null)
        {
            serverEnvironment["CORVANA_Storage"] = "postgres";
            serverEnvironment["CORVANA_PostgresConnection"] = postgres;
        }

        Console.WriteLine($"server-load: {connections} connections, {identities} identities, {quizPlayers} quiz players, " +
            $"{instances} instance(s) on {(postgres is null ? "SQLite" : "PostgreSQL")}, {seconds}s per target after {warmup.TotalSeconds}s warm-up, {rounds} rounds");
        // Folders and processes are listed as soon as they exist, so that the finally block also
        // cleans up a run that broke off halfway through its start.
        var folders = new List<string>();
        var children = new List<Process>();
        try
        {
            var echoPort = FreePort();
            // The echo server is this same bench assembly started with another command. It gets
            // the --env settings, so a runtime setting under comparison applies to both sides, but
            // none of the backend's own settings.
            var echo = StartChild(typeof(ServerLoad).Assembly.Location, $"server-echo --urls http://127.0.0.1:{echoPort}", ChildEnvironment);
            children.Add(echo);
            var echoBase = new Uri($"http://127.0.0.1:{echoPort}/");
            var servers = new List<(Uri Base, Process Process)>();
            for (var i = 0; i < instances; i++)
            {
                var data = Path.Combine(root, "corvana-bench-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(data);
                folders.Add(data);
                var port = FreePort();
                // The server settings come last in the sequence and StartChild assigns them by
                // key, so they win over an --env pair of the same name.
                var process = StartChild(serverDll,
                    $"--urls http://127.0.0.1:{port} --data \"{data}\" --Logging:LogLevel:Default=Warning", ChildEnvironment.Concat(serverEnvironment));
                children.Add(process);
                servers.Add((new Uri($"http://127.0.0.1:{port}/"), process));
                // for a profiler to attach to
                Console.WriteLine($"backend {i + 1}: http://127.0.0.1:{port}/ pid {process.Id}");
            }
            (Uri Base, Process Process)? compare = null;
            // The compared build gets its own folder and port but the same environment as the
            // first, so that the builds differ in their code and not in their settings.
            if (compareDll is not null)
            {
                var data = Path.Combine(root, "corvana-bench-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(data);
                folders.Add(data);
                var port = FreePort();
                var process = StartChild(compareDll,
                    $"--urls http://127.0.0.1:{port} --data \"{data}\" --Logging:LogLevel:Default=Warning", ChildEnvironment.Concat(serverEnvironment));
                children.Add(process);
                compare = (new Uri($"http://127.0.0.1:{port}/"), process);
                Console.WriteLine($"compared backend: http://127.0.0.1:{port}/ pid {process.Id} ({compareDll})");
                await WaitReadyAsync(compare.Value.Base);
            }
            // Creating players already calls the backends, so all of them must answer before the
            // scenarios are prepared.
            await WaitReadyAsync(echoBase);
            foreach (var (address, _) in servers)
                await WaitReadyAsync(address);
            var bases = servers.Select(s => s.Base).ToArray();
            var measuredServers = servers.Select(s => s.Process).ToList();

            // The echo receives an event body of the same shape as the events scenario sends,
            // encoded once and reused, so the client spends nothing on building it during the
            // window.
            var echoBody = Encoding.UTF8.GetBytes(EventJson("echo-player"));
            Func<HttpClient, LoadDriver.Worker, CancellationToken, Task<bool>> sendEcho = async (client, worker, ct) =>
            {
                using var content = new ByteArrayContent(echoBody);
                using var response = await client.PostAsync(new Uri(echoBase, "echo"), content, ct);
                return response.IsSuccessStatusCode;
            };

            // Measured lists the processes whose memory and thread CPU are reported for the
            // target. It must name those that Send really loads, or the figures describe the wrong
            // server.
            var targets = new List<(string Name, Func<HttpClient, LoadDriver.Worker, CancellationToken, Task<bool>> Send, List<Process> Measured)>();
            foreach (var scenario in scenarios)
            {
                switch (scenario)
                {
                    case "events":
                        var players = await CreatePlayersAsync(bases, identities);
                        targets.Add(("signed Framework-RecordEventBatch", (client, worker, ct) =>
                        {
                            // Each worker walks the players from its own starting point. Worker 2
                            // starts at 2 * 7919 = 15838, so with 8192 players its first pick is
                            // 15839 % 8192 = 7647. The cast to uint keeps the index from going
                            // negative once the counter overflows.
                            var player = players[(uint)Interlocked.Increment(ref worker.Counter) % players.Length];
                            return SendEventAsync(client, bases, player, ct, worker);
                        }, measuredServers));
                        // The compared backend has its own database, so it is given players of its
                        // own, created through its own address.
                        if (compare is { } other)
                        {
                            Uri[] otherBases = [other.Base];
                            var otherPlayers = await CreatePlayersAsync(otherBases, identities);
                            targets.Add(("signed Framework-RecordEventBatch (compared)", (client, worker, ct) =>
                            {
                                var player = otherPlayers[(uint)Interlocked.Increment(ref worker.Counter) % otherPlayers.Length];
                                return SendEventAsync(client, otherBases, player, ct, worker);
                            }, [other.Process]));
                        }
                        break;
                    case "quiz":
                        // The order matters: players are created, then given a batch of questions
                        // by StartAllAsync, and only then can AnswerOnceAllAsync read a first
                        // question. All of it must be over before SendNextAsync takes players from
                        // the queue.
                        var quiz = new QuizPlayers(await CreatePlayersAsync(bases, quizPlayers));
                        await quiz.StartAllAsync(bases);
                        // a player's first verdict also creates their wallet, jackpot and draw-id rows once: every
                        // player has answered before anything is measured, so the window sees players in play
                        await quiz.AnswerOnceAllAsync(bases);
                        targets.Add(("signed Brisko_QuestionAnswered/Started", (client, worker, ct) => quiz.SendNextAsync(client, bases, worker, ct), measuredServers));
                        if (compare is { } compared)
                        {
                            Uri[] otherBases = [compared.Base];
                            var otherQuiz = new QuizPlayers(await CreatePlayersAsync(otherBases, quizPlayers));
                            await otherQuiz.StartAllAsync(otherBases);
                            await otherQuiz.AnswerOnceAllAsync(otherBases);
                            targets.Add(("signed Brisko_QuestionAnswered/Started (compared)",
                                (client, worker, ct) => otherQuiz.SendNextAsync(client, otherBases, worker, ct), [compared.Process]));
                        }
                        break;
                    case "signed-echo":
                        // the event batch's own requests, signed afresh, sent to the echo server: what the load
                        // client and the larger requests cost, apart from any work of the backend
                        var echoPlayers = await CreatePlayersAsync(bases, identities);
                        targets.Add(("echo of signed event requests", (client, worker, ct) =>
                        {
                            var player = echoPlayers[(uint)Interlocked.Increment(ref worker.Counter) % echoPlayers.Length];
                            // SignedEchoAsync relies on the body being there already, because it
                            // encodes EventBody without a null check of its own.
                            player.EventBody ??= EventJson(player.Uid);
                            return SignedEchoAsync(client, new Uri(echoBase, "echo"), player, ct);
                        }, [echo]));
                        break;
                    default:
                        throw new ArgumentException($"Unknown scenario '{scenario}' (events, quiz, signed-echo).");
                }
            }

            // every process starts cold: let tiered compilation settle before anything is measured
            await LoadDriver.DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), sendEcho);
            // The results are thrown away. With the default warm-up of 3 s each target runs for 6
            // s and then a 1 s window, which also opens the connections and fills the caches on
            // the server side.
            foreach (var (_, send, _) in targets)
                await LoadDriver.DriveAsync(connections, warmup * 2, TimeSpan.FromSeconds(1), send);

            // the machine is shared: alternate the targets and compare medians of valid rounds
            var echoRuns = new List<LoadResult>();
            // runs[t] belongs to targets[t], and its entries are in round order. Summary depends
            // on that order to pair them with the echo runs.
            var runs = targets.Select(_ => new List<LoadResult>()).ToArray();
            for (var round = 1; round <= rounds; round++)
            {
                var echoCpu = new ThreadCpu();
                // DriveAsync waits for the same warm-up before it starts to measure, so this delay
                // puts the first CPU reading near the start of the measured window and leaves the
                // warm-up out of it.
                var echoSampler = Task.Delay(warmup).ContinueWith(_ => echoCpu.Start([echo]), TaskScheduler.Default);
                var echoResult = await LoadDriver.DriveAsync(connections, warmup, duration, sendEcho);
                // The first reading must be finished before Stop takes the second. Awaiting it
                // also brings out an exception from Start, which would otherwise go unnoticed.
                await echoSampler;
                var echoWhere = ThreadCpu.Available ? echoCpu.Stop([echo], duration.TotalSeconds) : "";
                Report($"round {round}: echo (bare Kestrel JSON)", echoResult, [echo]);
                if (echoWhere.Length > 0)
                    Console.WriteLine($"{"",-52} echo CPU (cores) by thread: {echoWhere}");
                echoRuns.Add(echoResult);
                // Every target runs once per round after that round's echo, so a slow spell of the
                // machine tends to hit both sides of the ratio.
                for (var t = 0; t < targets.Count; t++)
                {
                    var cpu = new ThreadCpu();
                    var measured = targets[t].Measured;
                    var sampler = Task.Delay(warmup).ContinueWith(_ => cpu.Start(measured), TaskScheduler.Default);
                    var result = await LoadDriver.DriveAsync(connections, warmup, duration, targets[t].Send);
                    await sampler;
                    var where = ThreadCpu.Available ? cpu.Stop(measured, duration.TotalSeconds) : "";
                    Report($"round {round}: {targets[t].Name}", result, measured);
                    if (where.Length > 0)
                        Console.WriteLine($"{"",-52} backend CPU (cores) by thread: {where}");
                    runs[t].Add(result);
                }
            }

            Console.WriteLine();
            // The echo is the baseline, so it is summarised without a ratio.
            Console.WriteLine(Summary("echo", echoRuns, null));
            for (var t = 0; t < targets.Count; t++)
                Console.WriteLine(Summary(targets[t].Name, runs[t], echoRuns));
            foreach (var (address, process) in servers)
            {
                // Process keeps the memory figures it read before, so without Refresh these would
                // be the values of an earlier report.
                process.Refresh();
                Console.WriteLine($"backend {address}: RSS {process.WorkingSet64 / 1048576.0:0} MB, peak {process.PeakWorkingSet64 / 1048576.0:0} MB");
            }
        }
        finally
        {
            // Children are ended before the folders are deleted, because a running backend still
            // writes to its data. The wait is limited to 5 s for each child, and the exception is
            // swallowed so that the rest are still ended.
            foreach (var child in children)
            {
                try { child.Kill(entireProcessTree: true); child.WaitForExit(5000); } catch (InvalidOperationException) { }
                child.Dispose();
            }
            // A folder that cannot be deleted is left behind, so that the others still go and an
            // error from the run itself is not replaced by this one.
            foreach (var folder in folders)
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Medians over the rounds; any invalid round makes the whole target invalid.</summary>
    private static string Summary(string name, List<LoadResult> results, List<LoadResult>? echo)
    {
        // A target is also invalid when an echo round was, since its ratio would then rest on a
        // bad baseline.
        var invalid = results.Count(r => !r.Valid);
        if (invalid > 0 || (echo is not null && echo.Any(r => !r.Valid)))
            return $"median {name}: INVALID ({invalid} of {results.Count} rounds had failed requests or waited for players; see above)";
        var line = $"median {name}: {Median(results.Select(r => r.Rate)):0} req/s, p50 {Median(results.Select(r => r.P50)):0.00} ms, " +
            $"p99 {Median(results.Select(r => r.P99)):0.00} ms";
        // The ratio is taken within each round and the median afterwards, which is not the ratio
        // of the medians. Echo rates of 100, 80 and 120 against 40, 40 and 60 give 0.4, 0.5 and
        // 0.5, so 50%, where the medians alone would give 40 / 100.
        if (echo is not null)
            line += $", ratio to echo {Median(echo.Zip(results, (e, r) => r.Rate / e.Rate)):P1} (aim >= 40%, p99 < 10 ms)";
        return line;
    }

    /// <summary>
    /// An even count gives the mean of the middle two: 4, 1, 3, 2 sorts to 1, 2, 3, 4 and yields
    /// 2.5. No values, as with --rounds 0, give NaN instead of an exception.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Returns false for a refused call and leaves the counting to LoadDriver. The reason goes to
    /// the worker, which keeps only its first one from the measured window.
    /// </summary>
    private static async Task<bool> SendEventAsync(HttpClient client, Uri[] bases, BenchPlayer player, CancellationToken ct, LoadDriver.Worker worker)
    {
        // a player sends the same event each time: its body is built once, the signature is fresh for every call
        player.EventBody ??= EventJson(player.Uid);
        var (ok, _, error) = await InvokeAsync(client, bases[player.NextInstance(bases.Length)], "Framework-RecordEventBatch", player.EventBody, player, ct);
        if (!ok)
            worker.Fail(error);
        return ok;
    }

    /// <summary>
    /// Shared by all workers, hence concurrent. It holds one address per backend and function, so
    /// it stays small and spares parsing a URI for every request.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Uri Base, string Function), Uri> InvokeUris = new();

    /// <summary>
    /// The reply is read to its end as in InvokeAsync, so that the client does the same work for
    /// the echo as for a real call.
    /// </summary>
    private static async Task<bool> SignedEchoAsync(HttpClient client, Uri echo, BenchPlayer player, CancellationToken ct)
    {
        using var request = SignedPost(echo, player.EventBytes ??= Encoding.UTF8.GetBytes(player.EventBody!), player);
        using var response = await client.SendAsync(request, ct);
        await response.Content.ReadAsStringAsync(ct);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// The signature covers the method, address, body and time, so the request has to carry exactly
    /// the bytes that were signed. The content wraps the array without copying it, so a cached body
    /// must not be changed while it is in use.
    /// </summary>
    private static HttpRequestMessage SignedPost(Uri uri, byte[] body, BenchPlayer player)
    {
        var now = DateTimeOffset.UtcNow;
        // The same instant goes into the signature and into KeyFor. Reading the clock twice could
        // straddle midnight UTC and pair a key of one day with a signature dated the next.
        var signed = SigV4Signer.Authorize("POST", uri, [], body, player.Credentials, "eu-west-2", "lambda", now, player.KeyFor(now));
        var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        // The signed values are added as plain strings, which skips the header parsing and sends
        // them just as the signer wrote them.
        request.Headers.TryAddWithoutValidation("X-Amz-Date", signed.AmzDate);
        request.Headers.TryAddWithoutValidation("X-Amz-Security-Token", signed.SessionToken);
        request.Headers.TryAddWithoutValidation("Authorization", signed.Authorization);
        return request;
    }

    /// <summary>A signed invoke; the reply body when it succeeded, the reason otherwise.</summary>
    internal static async Task<(bool Ok, string Body, string Error)> InvokeAsync(HttpClient client, Uri baseAddress, string function, string json,
        BenchPlayer player, CancellationToken ct)
    {
        // the load client keeps its own cost low, so that what is measured is the server
        var uri = InvokeUris.GetOrAdd((baseAddress, function), key => new Uri(key.Base, $"2015-03-31/functions/{key.Function}/invocations"));
        // The reference test recognises the player's cached event body without comparing text, and
        // its bytes are then encoded only once. Quiz bodies are built anew for each call and take
        // the other branch.
        var body = ReferenceEquals(json, player.EventBody) ? player.EventBytes ??= Encoding.UTF8.GetBytes(json) : Encoding.UTF8.GetBytes(json);
        using var request = SignedPost(uri, body, player);
        using var response = await client.SendAsync(request, ct);
        var text = await response.Content.ReadAsStringAsync(ct);
        // Lambda answers a function that failed with a success status and marks it by this header,
        // so the status alone would count such failures as good requests.
        var ok = response.IsSuccessStatusCode && !response.Headers.Contains("X-Amz-Function-Error");
        return (ok, text, ok ? "" : $"{function}: {(int)response.StatusCode} {(text.Length > 200 ? text[..200] : text)}");
    }

    /// <summary>
    /// Up to 32 players are created at a time, each writing only its own slot, so the array needs
    /// no lock and keeps its order. One refused call throws and ends the whole run.
    /// </summary>
    private static async Task<BenchPlayer[]> CreatePlayersAsync(Uri[] bases, int count)
    {
        using var client = new HttpClient();
        var players = new BenchPlayer[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, ct) =>
        {
            // identity and credentials from different instances when there are several: any instance must accept both
            var id = (await IdentityCallAsync(client, bases[i % bases.Length], "GetId", $"{{\"IdentityPoolId\":\"{PoolId}\"}}", ct))
                .GetProperty("IdentityId").GetString()!;
            // With three instances, player 5 gets its identity from instance 2 and its credentials
            // from instance 0. With a single one, both come from it.
            var credentials = (await IdentityCallAsync(client, bases[(i + 1) % bases.Length], "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{id}\"}}", ct))
                .GetProperty("Credentials");
            players[i] = new BenchPlayer("bench-" + Guid.NewGuid().ToString("N")[..12] + "-" + i, new AwsCredentials(credentials.GetProperty("AccessKeyId").GetString()!,
                credentials.GetProperty("SecretKey").GetString()!, credentials.GetProperty("SessionToken").GetString()), i);
        });
        return players;
    }

    /// <summary>
    /// The target header selects the operation, as all of them are posted to the same address. The
    /// element is cloned because it would be unusable once its document is disposed.
    /// </summary>
    private static async Task<JsonElement> IdentityCallAsync(HttpClient client, Uri baseAddress, string operation, string json, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, baseAddress) { Content = new StringContent(json) };
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + operation);
        using var response = await client.SendAsync(request, ct);
        response.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Memory is read when the line is printed, after the load has stopped, so it is not a peak.
    /// Several processes are shown as separate numbers joined by "+".
    /// </summary>
    private static void Report(string name, LoadResult result, IEnumerable<Process> processes)
    {
        var rss = processes.Select(p => { p.Refresh(); return p.WorkingSet64 / 1048576.0; }).ToList();
        Console.WriteLine($"{name,-52} {result.Describe()}  RSS {string.Join("+", rss.Select(r => r.ToString("0")))} MB");
    }

    /// <summary>
    /// Gives the common fields without the outer braces, so a caller adds its own fields after a
    /// comma and closes the object itself. The uid is serialised to be quoted and escaped.
    /// </summary>
    internal static string Envelope(string uid) =>
        $"\"UID\":{JsonSerializer.Serialize(uid)},\"DBID\":\"\",\"gameName\":\"Corvana\",\"sessionID\":\"0\",\"version\":\"1.0.0\"," +
        "\"platform\":\"Android\",\"deviceModel\":\"bench\",\"country\":\"GB\"";

    private static string EventJson(string uid) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["UID"] = uid, ["DBID"] = "", ["gameName"] = "Corvana", ["sessionID"] = "0", ["version"] = "1.0.0", ["IDFA"] = "",
        ["deviceModel"] = "bench", ["os"] = "linux", ["country"] = "GB", ["location"] = "Quiz",
        ["numberInfo"] = 1, ["numberInfo2"] = 0, ["eventDescription"] = "Question_Answered", ["eventDescription2"] = "", ["eventDescription3"] = "",
    });


    /// <summary>Players answer "Brisko_QuestionAnswered" with the pauses the client keeps between questions.</summary>
    private sealed class QuizPlayers(BenchPlayer[] players)
    {
        /// <summary>
        /// The pause is 1.55 s after a correct answer and 1.05 s after a miss. The extra 50 ms
        /// keeps a call from arriving just before the full pause is over.
        /// </summary>
        private static readonly TimeSpan AfterCorrect = TimeSpan.FromSeconds(1.5) + TimeSpan.FromMilliseconds(50);
        private static readonly TimeSpan AfterMiss = TimeSpan.FromSeconds(1) + TimeSpan.FromMilliseconds(50);

        /// <summary>
        /// A player is either in this queue or held by one worker, which is why its position and
        /// batch are changed without a lock. Taking from the front gives the player who was put
        /// back longest ago, and so the one most likely to be ready.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<BenchPlayer> _ready = new(players);

        /// <summary>
        /// Starts a new quiz for every player, where later batches are asked for with startNewQuiz
        /// false. A failure throws, because a player without questions could not take part.
        /// </summary>
        public async Task StartAllAsync(Uri[] bases)
        {
            using var client = new HttpClient();
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (player, ct) =>
            {
                var (ok, body, error) = await InvokeAsync(client, bases[player.NextInstance(bases.Length)], "Brisko_QuestionStarted",
                    $"{{{Envelope(player.Uid)},\"prize\":\"{Prize}\",\"startNewQuiz\":true}}", player, ct);
                if (!ok)
                    throw new InvalidOperationException("Could not start a quiz: " + error);
                player.TakeBatch(body);
            });
        }

        /// <summary>
        /// Needs the batches from StartAllAsync. It sends the first listed answer whether right or
        /// wrong, as either brings a verdict, and goes over the players directly instead of through
        /// the queue.
        /// </summary>
        public async Task AnswerOnceAllAsync(Uri[] bases)
        {
            using var client = new HttpClient();
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (player, ct) =>
            {
                var (ok, reply, error) = await AnswerAsync(client, bases[player.NextInstance(bases.Length)], player, player.Batch[0][0], ct);
                if (!ok)
                    throw new InvalidOperationException("Could not answer a first question: " + error);
                Advance(player, reply);
            });
        }

        private static Task<(bool Ok, string Body, string Error)> AnswerAsync(HttpClient client, Uri instance, BenchPlayer player, string answer,
            CancellationToken ct) =>
            InvokeAsync(client, instance, "Brisko_QuestionAnswered",
                $"{{{Envelope(player.Uid)},\"prize\":\"{Prize}\",\"answer\":{JsonSerializer.Serialize(answer)}}}", player, ct);

        /// <summary>Moves the player on after a verdict.</summary>
        private static void Advance(BenchPlayer player, string reply)
        {
            using var verdict = JsonDocument.Parse(reply);
            var correct = verdict.RootElement.GetProperty("correct").GetBoolean();
            // a miss on a quiz's very first question keeps it open (its answer stays secret)
            var advanced = correct || verdict.RootElement.GetProperty("correctAnswer").GetString() is { Length: > 0 };
            // The pause runs from when the reply was read, so the time the request took is not
            // counted towards it.
            player.ReadyAt = DateTimeOffset.UtcNow + (correct ? AfterCorrect : AfterMiss);
            // The position moves only when the question is done. In a batch of 10, finishing the
            // one at index 9 makes it 10, which is no longer a valid index, so the next call has
            // to fetch questions first.
            if (advanced && ++player.Position >= player.Batch.Count)
                player.NeedsBatch = true;
        }

        /// <summary>
        /// Sends one request for the next player in the queue: a new batch when one is needed,
        /// otherwise an answer. Both count as a request in the rate.
        /// </summary>
        public async Task<bool> SendNextAsync(HttpClient client, Uri[] bases, LoadDriver.Worker worker, CancellationToken ct)
        {
            BenchPlayer? player;
            while (!_ready.TryDequeue(out player))
                await Task.Delay(1, ct);
            // Stays false until the reply has been applied to the player. Every other way out, be
            // it a refusal, a cancellation or an unreadable reply, then reaches the finally block
            // with it unset.
            var settled = false;
            try
            {
                var wait = player.ReadyAt - DateTimeOffset.UtcNow;
                if (wait > TimeSpan.Zero)
                {
                    // A wait inside the measured window makes the result invalid, since the rate
                    // was then held back by the players' pauses. During warm-up it does no harm
                    // and is not counted.
                    if (worker.Measuring)
                        worker.Starved++;
                    await Task.Delay(wait, ct);
                }
                var instance = bases[player.NextInstance(bases.Length)];
                if (player.NeedsBatch)
                {
                    var (started, body, startError) = await InvokeAsync(client, instance, "Brisko_QuestionStarted",
                        $"{{{Envelope(player.Uid)},\"prize\":\"{Prize}\",\"startNewQuiz\":false}}", player, ct);
                    if (!started)
                    {
                        worker.Fail(startError);
                        return false;
                    }
                    player.TakeBatch(body);
                    settled = true;
                    return true;
                }

                var answers = player.Batch[player.Position];
                // A random pick among the offered answers gives a mix of correct and wrong ones,
                // so that both kinds of verdict are part of the load.
                var answer = answers[worker.Random.Next(answers.Length)];
                var (ok, reply, error) = await AnswerAsync(client, instance, player, answer, ct);
                if (!ok)
                {
                    worker.Fail(error);
                    return false;
                }
                Advance(player, reply);
                settled = true;
                return true;
            }
            finally
            {
                // a call cut off (end of a window) may have been judged: the next call starts a fresh batch
                if (!settled)
                    player.NeedsBatch = true;
                // The player goes back last, after its state is final, because another worker may
                // take it at once. It goes back after a failure too, or the queue would slowly run
                // empty.
                _ready.Enqueue(player);
            }
        }
    }

    internal sealed class BenchPlayer(string uid, AwsCredentials credentials, int index)
    {
        private (string Date, byte[] Key)? _key;
        /// <summary>
        /// Starting at the player's index spreads the first calls: with two instances, player 0
        /// begins on instance 1 and player 1 on instance 0.
        /// </summary>
        private int _calls = index;

        public string Uid { get; } = uid;
        public AwsCredentials Credentials { get; } = credentials;
        public DateTimeOffset ReadyAt { get; set; }
        public bool NeedsBatch { get; set; }
        public int Position { get; set; }
        public string? EventBody { get; set; }
        public byte[]? EventBytes { get; set; }
        /// <summary>
        /// One entry per question, each holding the texts of its possible answers. Position is an
        /// index into this list.
        /// </summary>
        public List<string[]> Batch { get; private set; } = [];

        /// <summary>Each call goes to the next instance, so a player's quiz is spread over all of them.</summary>
        public int NextInstance(int count) => (int)((uint)Interlocked.Increment(ref _calls) % (uint)count);

        /// <summary>
        /// Replaces the whole batch and starts at its first question, with no pause before it. The
        /// texts are copied out as strings, so they outlast the parsed document.
        /// </summary>
        public void TakeBatch(string json)
        {
            using var document = JsonDocument.Parse(json);
            Batch = document.RootElement.GetProperty("questions").EnumerateArray()
                .Select(q => q.GetProperty("answers").EnumerateArray().Select(a => a.GetString()!).ToArray()).ToList();
            Position = 0;
            NeedsBatch = false;
            ReadyAt = DateTimeOffset.UtcNow;
        }

        // a client derives its signing key once a day, as the real client can
        public byte[] KeyFor(DateTimeOffset now)
        {
            // The first eight characters are the UTC day, and the key is valid for that day only.
            // A run that passes midnight gets a new key on the player's next call.
            var date = SigV4Signer.FormatAmzDate(now)[..8];
            var cached = _key;
            if (cached is { } c && c.Date == date)
                return c.Key;
            // The region and service must be the ones SignedPost passes to Authorize, or the
            // signature would not match its own scope.
            var key = SigV4Signer.SigningKey(Credentials.SecretKey, date, "eu-west-2", "lambda");
            _key = (date, key);
            return key;
        }
    }
}
