/*
 * Measures how long the desktop app takes to reach a named milestone, and how much memory it peaks
 * at, by launching it repeatedly as a child process. Run chooses the app folders, RunVariant
 * launches each one through RunOnce against a single shared data folder, and Report prints medians
 * of what came back. Timings come from lines the child prints about itself, while memory is polled
 * from outside until it exits. The return value is 0 or 1 and follows process failures, not missed
 * targets.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corvana.Bench.Startup;

/// <summary>
/// Start-up to loading complete, whole process: spawns the built desktop app headless with the embedded backend
/// N times, reads its milestone lines and samples its peak resident memory. The first run starts on an empty data
/// folder (database created, settings file written); the later ones reuse it, as a player's second start does.
/// </summary>
public static partial class StartupBench
{
    /// <summary>
    /// Both targets are strict upper bounds, compared with the later starts when there are any;
    /// missing one only prints MISSED and leaves the exit code alone.
    /// </summary>
    public const double TargetMs = 1000;
    public const double TargetPeakMb = 250;
    /// <summary>
    /// Used twice: passed to the app as the milestone to exit at, and looked up among the milestone
    /// names it prints. The spelling must match the app's output or no run counts as having reached
    /// it.
    /// </summary>
    public const string Goal = "loading-complete";

    /// <summary>
    /// Options: <c>--runs N</c> (default 10) and <c>--variant built|r2r|both</c> (default both): the app as built next to
    /// this bench (JIT), and a ReadyToRun publish of it made into a temporary folder first.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 10;
        var variant = "both";
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed even when it does not parse or is not positive, so "--runs 0"
            // keeps the default of 10.
            if (args[i] is "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
                runs = n;
            else if (args[i] is "--variant" && i + 1 < args.Length)
                variant = args[++i];
        }

        var code = 0;
        if (variant is "built" or "both")
        {
            Console.WriteLine("== the app as built (JIT)");
            // Results are OR-ed together, so a failure in one variant survives a success in the
            // other.
            code |= RunVariant(AppContext.BaseDirectory, runs);
        }
        if (variant is "r2r" or "both")
        {
            var published = Path.Combine(Path.GetTempPath(), "corvana-bench-r2r-" + Guid.NewGuid().ToString("N"));
            try
            {
                Console.WriteLine();
                Console.WriteLine("== a ReadyToRun publish");
                // A failed publish counts as a failed variant and nothing is launched from the
                // folder.
                code |= Publish(published) ? RunVariant(published, runs) : 1;
            }
            finally
            {
                // Runs after a failed publish too, since that may leave a partly filled folder
                // behind.
                TryDelete(published);
            }
        }
        return code;
    }

    private static int RunVariant(string appFolder, int runs)
    {
        // One folder for all the runs of this variant: run 1 finds it missing and the following
        // runs find what run 1 left. Deleting it inside the loop would turn every run into a first
        // start.
        var data = Path.Combine(Path.GetTempPath(), "corvana-bench-" + Guid.NewGuid().ToString("N"));
        var results = new List<RunResult>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                var result = RunOnce(appFolder, data);
                results.Add(result);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {i + 1,2}: exit {result.ExitCode}, {result.GoalMs,6:0} ms to {Goal}, wall {result.WallMs,6:0} ms, peak RSS {result.PeakMb,5:0.0} MB{(result.ExitCode != 0 ? "  " + result.Error : "")}"));
            }
        }
        finally
        {
            TryDelete(data);
        }

        // GoalMs is 0 when the milestone line never appeared, so a clean exit alone does not make
        // a run usable for the statistics.
        var ok = results.Where(r => r.ExitCode == 0 && r.GoalMs > 0).ToList();
        if (ok.Count == 0)
        {
            Console.WriteLine("no run reached " + Goal);
            return 1;
        }

        Report("first start (empty data folder)", ok.Take(1).ToList());
        if (ok.Count > 1)
            Report("later starts", ok.Skip(1).ToList());
        // With a single usable run, that run stands in for the later starts, which keeps Max from
        // throwing on an empty list.
        var warm = ok.Count > 1 ? ok.Skip(1).ToList() : ok;
        var median = Median(warm.Select(r => r.GoalMs));
        var peak = warm.Max(r => r.PeakMb);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"target: {Goal} under {TargetMs:0} ms (median {median:0} ms: {(median < TargetMs ? "met" : "MISSED")}), peak RSS under {TargetPeakMb:0} MB (max {peak:0.0} MB: {(peak < TargetPeakMb ? "met" : "MISSED")})"));
        return results.All(r => r.ExitCode == 0) ? 0 : 1;
    }

    private static void Report(string title, List<RunResult> runs)
    {
        Console.WriteLine();
        Console.WriteLine($"{title}, {runs.Count} run(s): median ms since process start");
        // Sorting by median prints the milestones in the order they are typically reached. A
        // milestone missing from some runs is judged on the runs that have it.
        var names = runs.SelectMany(r => r.Milestones.Keys).Distinct().OrderBy(n => Median(runs.Where(r => r.Milestones.ContainsKey(n)).Select(r => r.Milestones[n]))).ToList();
        foreach (var name in names)
        {
            var values = runs.Where(r => r.Milestones.ContainsKey(name)).Select(r => r.Milestones[name]).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-28} {Median(values),7:0}   (min {values.Min(),5:0}, max {values.Max(),5:0})"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {"peak RSS (MB)",-28} {Median(runs.Select(r => r.PeakMb)),7:0.0}   (min {runs.Min(r => r.PeakMb),5:0.0}, max {runs.Max(r => r.PeakMb),5:0.0})"));
    }

    private static RunResult RunOnce(string appFolder, string data)
    {
        var start = StartInfo(appFolder, ["--headless", "--exit-when", Goal, "--data", data]);
        // Started before the process is, so wall time includes the cost of creating it.
        var wall = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The desktop app did not start.");
        // Filled by the output callback on another thread and read by this method, hence the lock
        // around each access.
        var milestones = new Dictionary<string, double>(StringComparer.Ordinal);
        var lastLine = "";
        double goalWall = 0;
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not an empty line.
            if (e.Data is null)
                return;
            lastLine = e.Data;
            var m = MilestoneLine().Match(e.Data);
            if (!m.Success)
                return;
            // A milestone printed twice keeps its last time.
            lock (milestones)
                milestones[m.Groups[2].Value] = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (m.Groups[2].Value == Goal)
                goalWall = wall.Elapsed.TotalMilliseconds;
        };
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.Add(e.Data);
        };
        // Both pipes must be drained while the child runs; a full one would block its writes and
        // it would never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        long peakKb = 0;
        // Wakes about every 2 ms while the child lives. The value read is already a high-water
        // mark, so a sample missed in between loses nothing; only growth after the last sample
        // goes unseen. A failed read gives 0, which Max ignores.
        while (!process.WaitForExit(2))
            peakKb = Math.Max(peakKb, PeakKb(process.Id));
        // The overload with a timeout can return before the redirected output has been fully
        // handled. This one waits for the callbacks to finish, so the last milestone, usually the
        // goal itself, is not lost.
        process.WaitForExit();
        lock (milestones)
        {
            // An absent goal becomes 0, which RunVariant filters out. The error text is the last
            // stderr line, or the last stdout line when stderr stayed silent.
            return new RunResult(process.ExitCode, milestones.GetValueOrDefault(Goal), goalWall, wall.Elapsed.TotalMilliseconds, peakKb / 1024.0,
                new Dictionary<string, double>(milestones), errors.Count > 0 ? errors[^1] : lastLine);
        }
    }

    /// <summary>The app in <paramref name="folder"/>: its own launcher when present, else through the dotnet host.</summary>
    private static ProcessStartInfo StartInfo(string folder, string[] args)
    {
        var launcher = Path.Combine(folder, OperatingSystem.IsWindows() ? "Corvana.Desktop.exe" : "Corvana.Desktop");
        // For the dotnet host the dll path has to be the first argument; the ones appended below
        // then reach the app and not the host.
        var info = File.Exists(launcher)
            ? new ProcessStartInfo(launcher)
            : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(folder, "Corvana.Desktop.dll") } };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Publishes the desktop app compiled ahead of time (ReadyToRun) for this machine into <paramref name="folder"/>.</summary>
    private static bool Publish(string folder)
    {
        var project = FindProject();
        if (project is null)
        {
            Console.WriteLine("the desktop project was not found above " + AppContext.BaseDirectory);
            return false;
        }
        // The publish is framework-dependent, so it runs on the installed runtime, and it targets
        // the runtime identifier this bench is running under.
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "publish", project, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", folder, "-v", "quiet", "-nologo" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        // Both reads start before the wait, because a publish that fills either pipe would
        // otherwise hang. The text is printed only on failure.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"published in {watch.Elapsed.TotalSeconds:0.0} s"));
        if (process.ExitCode != 0)
            Console.WriteLine(output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
        return process.ExitCode == 0;
    }

    private static string? FindProject()
    {
        // Climbs from the bench's output folder to the drive root and takes the nearest ancestor
        // that holds the project; null when none does.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Corvana.Desktop", "Corvana.Desktop.csproj");
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Best effort: it is called from finally blocks, where an IOException over a file still in use
    /// would replace the benchmark's own outcome.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // the temp folder cleans up after itself
        }
    }

    // VmHWM: the resident high-water mark of the process so far
    private static long PeakKb(int pid)
    {
        try
        {
            // A line such as "VmHWM:   123456 kB" is cut to "123456 kB" and then to 123456. Where
            // this path does not exist the read throws an IOException and the result is 0.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // the process has just exited
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so input order does not matter: 3, 1, 2 gives 2, and 10, 20, 30, 40 gives (20
    /// + 30) / 2 = 25. Empty input gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            return 0;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Matches "[  412.5 ms] loading-complete" as 412.5 and "loading-complete". The name ends at
    /// the first white space, and lines of another shape are not milestones.
    /// </summary>
    [GeneratedRegex(@"^\[\s*(\d+(?:\.\d+)?) ms\] (\S+)")]
    private static partial Regex MilestoneLine();

    /// <summary>
    /// GoalMs is the time the app printed, while GoalWallMs and WallMs come from the bench's own
    /// stopwatch.
    /// </summary>
    private sealed record RunResult(int ExitCode, double GoalMs, double GoalWallMs, double WallMs, double PeakMb, Dictionary<string, double> Milestones, string Error);
}
