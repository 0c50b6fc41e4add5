namespace Corvana.Desktop.Memory;

/// <summary>
/// Gives back the .NET heap's committed memory that holds no objects. The collector keeps the regions it has
/// emptied, and over a session the committed size drifts to two or three times the objects in it (some 22 MB
/// for 9 MB at half an hour). Every <see cref="Interval"/> the gap is looked at, and once it is wider than
/// <see cref="SlackBytes"/> a full collection compacts the heap and returns the empty regions at once. Such a
/// collection stops the game's threads for a few milliseconds (under 10 on a busy machine), which fits in the
/// idle part of a 60 Hz frame; it comes three times a minute at most, and not at all while the game allocates
/// nothing (a minimised window).
/// </summary>
internal sealed class ManagedHeapCompactor : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Unused committed bytes tolerated. Less than the young generation's 4 MB allocation budget: a game that
    /// allocated a budget's worth since the last round has that much committed, and it is given back.
    /// </summary>
    public const long SlackBytes = 2L * 1024 * 1024;

    private readonly ITimer _timer;
    private readonly Func<HeapSize> _read;
    private readonly Action _compact;
    private int _running;

    /// <param name="read">The committed bytes and the bytes of the heap at its last collection.</param>
    /// <param name="compact">A compacting collection that returns the memory it empties.</param>
    public ManagedHeapCompactor(TimeProvider time, Func<HeapSize> read, Action compact, TimeSpan? interval = null)
    {
        _read = read;
        _compact = compact;
        var every = interval ?? Interval;
        _timer = time.CreateTimer(_ => Run(), null, every, every);
    }

    /// <summary>The compactions done so far.</summary>
    public int Compactions { get; private set; }

    public static ManagedHeapCompactor StartForProcess() => new(TimeProvider.System, ReadProcessHeap, CompactProcessHeap);

    private void Run()
    {
        if (Interlocked.Exchange(ref _running, 1) == 1)
            return;
        try
        {
            var size = _read();
            if (size.CommittedBytes - size.HeapBytes <= SlackBytes)
                return;
            _compact();
            Compactions++;
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    private static HeapSize ReadProcessHeap()
    {
        var info = GC.GetGCMemoryInfo();
        return new HeapSize(info.TotalCommittedBytes, info.HeapSizeBytes);
    }

    // only the aggressive mode decommits what it frees; a plain forced collection leaves the regions committed
    internal static void CompactProcessHeap() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public void Dispose() => _timer.Dispose();
}

/// <summary>The managed heap's committed bytes, and the bytes its generations span after the last collection.</summary>
internal readonly record struct HeapSize(long CommittedBytes, long HeapBytes);
