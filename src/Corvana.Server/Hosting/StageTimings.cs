using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Corvana.Server.Hosting;

/// <summary>
/// Where a request's time goes, for tuning under load: per-stage histograms printed to standard error every
/// few seconds. Off unless the environment sets CORVANA_TIMINGS=1; when off every call is a test of one
/// static flag the JIT folds away.
/// </summary>
internal static class StageTimings
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("CORVANA_TIMINGS") == "1";

    private static readonly TimeSpan ReportEvery = TimeSpan.FromSeconds(5);
    // quarter-octave buckets: enough to tell 20 µs from 30 µs, and 96 of them reach past ten seconds
    private const int Buckets = 96;
    private static readonly Histogram[] Histograms = Enum.GetValues<Stage>().Select(_ => new Histogram()).ToArray();

    static StageTimings()
    {
        if (Enabled)
            new Thread(ReportLoop) { IsBackground = true, Name = "stage-timings" }.Start();
    }

    public static long Now() => Enabled ? Stopwatch.GetTimestamp() : 0;

    /// <summary>Records the time from <paramref name="from"/> to now and returns now, for the next stage.</summary>
    public static long Lap(Stage stage, long from)
    {
        if (!Enabled)
            return 0;
        var now = Stopwatch.GetTimestamp();
        Record(stage, from, now);
        return now;
    }

    public static void Record(Stage stage, long from, long to)
    {
        if (Enabled && from != 0)
            Histograms[(int)stage].Add((to - from) * 1_000_000.0 / Stopwatch.Frequency);
    }

    /// <summary>Records a count (a group's size) rather than a time.</summary>
    public static void Count(Stage stage, int value)
    {
        if (Enabled)
            Histograms[(int)stage].Add(value);
    }

    private static void ReportLoop()
    {
        using var tick = new PeriodicTimer(ReportEvery);
        var (collections, paused, allocated) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
        while (tick.WaitForNextTickAsync().AsTask().GetAwaiter().GetResult())
        {
            var (nowCollections, nowPaused, nowAllocated) = (GC.CollectionCount(0), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());
            var requests = Math.Max(1, Histograms[(int)Stage.Body].Count);
            var line = new StringBuilder().Append(CultureInfo.InvariantCulture,
                $"timings (pid {Environment.ProcessId}): {nowCollections - collections} GCs paused {(nowPaused - paused).TotalMilliseconds:0} ms, " +
                $"{(nowAllocated - allocated) / requests} bytes allocated per request, {ThreadPool.ThreadCount} pool threads; (µs; n mean p50 p99):");
            (collections, paused, allocated) = (nowCollections, nowPaused, nowAllocated);
            foreach (var stage in Enum.GetValues<Stage>())
            {
                var (n, mean, p50, p99) = Histograms[(int)stage].TakeSummary();
                if (n > 0)
                    line.Append(CultureInfo.InvariantCulture, $" {stage} {n} {mean:0} {p50:0} {p99:0};");
            }
            Console.Error.WriteLine(line.ToString());
        }
    }

    private sealed class Histogram
    {
        private long[] _counts = new long[Buckets];
        private double _sum;
        private long _n;
        private readonly object _gate = new();

        public long Count => Volatile.Read(ref _n);

        public void Add(double value)
        {
            var bucket = value < 1 ? 0 : Math.Min(Buckets - 1, (int)(Math.Log2(value) * 4) + 1);
            lock (_gate)
            {
                _counts[bucket]++;
                _sum += value;
                _n++;
            }
        }

        public (long N, double Mean, double P50, double P99) TakeSummary()
        {
            long[] counts;
            double sum;
            long n;
            lock (_gate)
            {
                (counts, sum, n) = (_counts, _sum, _n);
                (_counts, _sum, _n) = (new long[Buckets], 0, 0);
            }
            return n == 0 ? (0, 0, 0, 0) : (n, sum / n, Quantile(counts, n, 0.50), Quantile(counts, n, 0.99));
        }

        // the upper edge of the bucket that holds the quantile
        private static double Quantile(long[] counts, long n, double q)
        {
            var target = (long)Math.Ceiling(q * n);
            long seen = 0;
            for (var i = 0; i < counts.Length; i++)
            {
                seen += counts[i];
                if (seen >= target)
                    return i == 0 ? 1 : Math.Pow(2, i / 4.0);
            }
            return double.PositiveInfinity;
        }
    }
}

/// <summary>The stages <see cref="StageTimings"/> tells apart.</summary>
internal enum Stage
{
    /// <summary>Handler entry to the body read.</summary>
    Body,
    /// <summary>The signature check, including the credential lookup.</summary>
    Verify,
    /// <summary>Rate limit, JSON parse and the identity binding.</summary>
    Bind,
    /// <summary>The function itself, its database work included.</summary>
    Function,
    /// <summary>Writing the reply.</summary>
    Reply,
    /// <summary>A write's wait in the queue until the writer took it.</summary>
    Queued,
    /// <summary>From the writer taking a group to its commit, per item.</summary>
    Group,
    /// <summary>Opening a group's write transaction.</summary>
    Begin,
    /// <summary>Starting a long WAL over, between groups.</summary>
    WalRestart,
    /// <summary>The commit statement alone.</summary>
    Commit,
    /// <summary>From the commit until the waiting caller runs again.</summary>
    Resume,
    /// <summary>The writer handing a committed group back to its callers.</summary>
    Complete,
    /// <summary>Items per group commit (a count, not a time).</summary>
    GroupSize,
    /// <summary>A read on a pooled connection.</summary>
    Read,
}
