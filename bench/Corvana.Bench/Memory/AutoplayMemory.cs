using System.Diagnostics;
using System.Globalization;

namespace Corvana.Bench.Memory;

/// <summary>
/// The desktop app's resident memory while the autoplay bot plays: the app runs as its own process (in the window,
/// so run under xvfb-run where there is no display; or headless) and its RSS is sampled every 10 s. Reports the
/// samples, the growth over the second half of the run and the bot's own lines.
/// <c>dotnet run -c Release --project bench/Corvana.Bench -- memory-autoplay [minutes] [--headless]</c>
/// </summary>
public static class AutoplayMemory
{
    public const string Command = "memory-autoplay";

    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        var minutes = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 15;
        var headless = args.Contains("--headless");
        var app = Path.Combine(AppContext.BaseDirectory, "Corvana.Desktop.dll");
        if (!File.Exists(app))
        {
            Console.WriteLine("memory-autoplay: the desktop app is not beside the bench: " + app);
            return 1;
        }

        var data = Path.Combine(Path.GetTempPath(), "corvana-memory-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // nothing added to the environment: the app tunes its own allocator and renderer threads, as it does for a player
        foreach (var a in new[] { app, "--autoplay-minutes", minutes.ToString(CultureInfo.InvariantCulture), "--data", data })
            start.ArgumentList.Add(a);
        if (headless)
            start.ArgumentList.Add("--headless");

        var botLines = new List<string>();
        var errors = new List<string>();
        var backendProblems = new List<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // the embedded backend logs its warnings and errors to the console as "warn:", "fail:" and "crit:" lines
            if (e.Data is { } problem && (problem.StartsWith("warn: ", StringComparison.Ordinal) || problem.StartsWith("fail: ", StringComparison.Ordinal)
                                          || problem.StartsWith("crit: ", StringComparison.Ordinal)))
            {
                lock (backendProblems)
                    backendProblems.Add(problem);
                Console.WriteLine("  backend: " + problem);
            }
            else if (e.Data is { } line && (line.StartsWith("quiz ", StringComparison.Ordinal) || line.StartsWith("autoplay", StringComparison.Ordinal)
                                         || line.StartsWith("error: ", StringComparison.Ordinal)))
            {
                lock (botLines)
                    botLines.Add(line);
                Console.WriteLine("  app: " + line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                lock (errors)
                    errors.Add(e.Data);
            }
        };

        var samples = new List<(double Minutes, double RssMb, double OwnMb)>();
        // where the memory is once start-up is over, and again shortly before the bot stops
        var breakdownAt = new Queue<double>([1, Math.Max(1, minutes - 0.5)]);
        var breakdowns = new List<(double Minutes, IReadOnlyList<(string Name, long Kb)> Mappings)>();
        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory-autoplay: {minutes:0.#} min of autoplay ({(headless ? "headless" : "window")}), RSS every {SampleEvery.TotalSeconds:0} s"));
        var limit = TimeSpan.FromMinutes(minutes + 3);
        while (!process.WaitForExit(SampleEvery))
        {
            if (clock.Elapsed > limit)
            {
                Console.WriteLine("memory-autoplay: the app did not stop at its time limit; ending it");
                process.Kill(entireProcessTree: true);
                break;
            }

            try
            {
                process.Refresh();
                var rss = process.WorkingSet64 / 1048576.0;
                var ownMb = OwnKb(process.Id) / 1024.0;
                samples.Add((clock.Elapsed.TotalMinutes, rss, ownMb));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {clock.Elapsed.TotalMinutes,6:0.00} min  RSS {rss,7:0.0} MB  own {ownMb,7:0.0} MB"));
                if (breakdownAt.TryPeek(out var due) && clock.Elapsed.TotalMinutes >= due)
                {
                    breakdownAt.Dequeue();
                    if (MappingBreakdown.Read(process.Id) is { Count: > 0 } mappings)
                        breakdowns.Add((clock.Elapsed.TotalMinutes, mappings));
                }
            }
            catch (InvalidOperationException)
            {
                break; // it exited between the wait and the sample
            }
        }

        process.WaitForExit();
        TryDelete(data);
        var code = process.ExitCode;
        if (samples.Count < 4)
        {
            Console.WriteLine($"memory-autoplay: too few samples ({samples.Count}); exit code {code}");
            foreach (var line in errors.Take(20))
                Console.WriteLine("  stderr: " + line);
            return 1;
        }

        var secondHalf = samples.Skip(samples.Count / 2).ToList();
        var slope = Slope(secondHalf);
        var first = samples[0];
        var peak = samples.MaxBy(s => s.RssMb);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RSS first {first.RssMb:0.0} MB, peak {peak.RssMb:0.0} MB at {peak.Minutes:0.0} min, last {samples[^1].RssMb:0.0} MB"));
        var marks = new[] { 0.0, 5, 15, 30, 60 }.Where(at => at <= samples[^1].Minutes + SampleEvery.TotalMinutes)
            .Select(at => samples.MinBy(s => Math.Abs(s.Minutes - at))).ToList();
        Console.WriteLine("RSS at " + string.Join(", ", marks.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Minutes:0.0} min {s.RssMb:0.0} MB"))));
        Console.WriteLine("own at " + string.Join(", ", marks.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Minutes:0.0} min {s.OwnMb:0.0} MB"))) +
                          string.Create(CultureInfo.InvariantCulture, $"; peak {samples.Max(s => s.OwnMb):0.0} MB"));
        foreach (var (at, mappings) in breakdowns)
            Console.Write(string.Create(CultureInfo.InvariantCulture, $"resident by mapping at {at:0.0} min:{Environment.NewLine}") + MappingBreakdown.Format(mappings));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"second half: from {secondHalf[0].RssMb:0.0} to {secondHalf[^1].RssMb:0.0} MB, trend {slope:+0.00;-0.00} MB/min"));
        Console.WriteLine($"app exit code {code}; {botLines.Count(l => l.StartsWith("quiz ", StringComparison.Ordinal))} quizzes; " +
                          $"{botLines.Count(l => l.StartsWith("error: ", StringComparison.Ordinal))} error lines; " +
                          $"backend: {backendProblems.Count(l => !l.StartsWith("warn: ", StringComparison.Ordinal))} error and {backendProblems.Count(l => l.StartsWith("warn: ", StringComparison.Ordinal))} warning lines; " +
                          $"{errors.Count} stderr lines");
        foreach (var line in errors.Take(10))
            Console.WriteLine("  stderr: " + line);
        return code;
    }

    /// <summary>
    /// The process's own resident pages: anonymous and shared-memory ones (the JIT's code is in the latter), which
    /// only the process can give back. The rest of RSS is pages of mapped files never written, which the system can
    /// drop and read again.
    /// </summary>
    private static long OwnKb(int pid)
    {
        long kb = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal))
                    kb += long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }

        return kb;
    }

    /// <summary>Least-squares slope of RSS over time, MB per minute.</summary>
    private static double Slope(List<(double Minutes, double RssMb, double OwnMb)> points)
    {
        var mx = points.Average(p => p.Minutes);
        var my = points.Average(p => p.RssMb);
        var num = points.Sum(p => (p.Minutes - mx) * (p.RssMb - my));
        var den = points.Sum(p => (p.Minutes - mx) * (p.Minutes - mx));
        return den == 0 ? 0 : num / den;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
