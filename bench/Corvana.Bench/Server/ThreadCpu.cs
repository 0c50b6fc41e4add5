namespace Corvana.Bench.Server;

/// <summary>
/// Where a child process spends its CPU, by thread name, from /proc (Linux only): the writer thread
/// ("db-writer") near 100 % means the single SQLite writer bounds the rate; the pool threads carry
/// Kestrel, signature checks and JSON.
/// </summary>
internal sealed class ThreadCpu
{
    private readonly Dictionary<int, Dictionary<int, (string Group, long Ticks)>> _start = new();

    public static bool Available => OperatingSystem.IsLinux();

    public void Start(IEnumerable<System.Diagnostics.Process> processes)
    {
        _start.Clear();
        foreach (var p in processes)
            _start[p.Id] = Sample(p.Id);
    }

    /// <summary>CPU seconds per second of wall time by thread group, summed over the processes.</summary>
    public string Stop(IEnumerable<System.Diagnostics.Process> processes, double seconds)
    {
        var total = new Dictionary<string, double>();
        foreach (var p in processes)
        {
            if (!_start.TryGetValue(p.Id, out var before))
                continue;
            // by thread, not by group: a pool thread that retired in the window would otherwise take its whole
            // life's CPU out of its group's sum (a thread born in the window counts from 0)
            foreach (var (tid, (name, ticks)) in Sample(p.Id))
            {
                var used = (ticks - (before.TryGetValue(tid, out var earlier) ? earlier.Ticks : 0)) / 100.0 / seconds;
                total[name] = total.GetValueOrDefault(name) + used;
            }
        }
        return string.Join(", ", total.Where(t => t.Value >= 0.05).OrderByDescending(t => t.Value).Select(t => $"{t.Key} {t.Value:0.00}"));
    }

    private static Dictionary<int, (string Group, long Ticks)> Sample(int pid)
    {
        var result = new Dictionary<int, (string Group, long Ticks)>();
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                string stat;
                try { stat = File.ReadAllText(Path.Combine(task, "stat")); } catch (IOException) { continue; }
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                var name = Group(stat[(open + 1)..close]);
                var fields = stat[(close + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of the line, 11 and 12 after the name
                var ticks = long.Parse(fields[11]) + long.Parse(fields[12]);
                result[int.Parse(Path.GetFileName(task))] = (name, ticks);
            }
        }
        catch (DirectoryNotFoundException)
        {
        }
        return result;
    }

    // thread pool and Kestrel I/O threads are many of one kind: count them together
    private static string Group(string comm) => comm switch
    {
        var c when c.StartsWith(".NET TP Worker", StringComparison.Ordinal) || c.StartsWith(".NET ThreadPool", StringComparison.Ordinal) => "pool",
        var c when c.StartsWith(".NET SynchManag", StringComparison.Ordinal) || c.StartsWith(".NET Sockets", StringComparison.Ordinal) => "sockets",
        var c when c.StartsWith("db-pg-", StringComparison.Ordinal) => "db-pg-*",
        var c when c.StartsWith(".NET BGC", StringComparison.Ordinal) || c.StartsWith(".NET Server GC", StringComparison.Ordinal) || c.StartsWith(".NET GC", StringComparison.Ordinal) => "gc",
        var c => c,
    };
}
