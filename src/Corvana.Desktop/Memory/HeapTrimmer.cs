namespace Corvana.Desktop.Memory;

/// <summary>
/// Hands the C allocator's free pages back every <see cref="Interval"/>, off the main thread. The renderer frees
/// and re-takes big blocks all the time, and glibc keeps what was freed in the middle of its heap, so without this
/// the resident size only ever climbs to the largest it has been.
/// </summary>
internal sealed class HeapTrimmer : IDisposable
{
    /// <summary>
    /// Often enough that a passing peak (a screen's pictures being decoded) is given back within the minute; a
    /// trim takes a few milliseconds on a timer thread and holds an arena's lock only while it walks that arena.
    /// </summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    private readonly ITimer _timer;
    private readonly Func<bool> _trim;
    private int _running;

    public HeapTrimmer(TimeProvider time, Func<bool> trim, TimeSpan? interval = null)
    {
        _trim = trim;
        var every = interval ?? Interval;
        _timer = time.CreateTimer(_ => Run(), null, every, every);
    }

    /// <summary>The trims done so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Starts trimming the process's own heap where it can be trimmed; null elsewhere.</summary>
    public static HeapTrimmer? StartForProcess() =>
        NativeHeap.IsTunable ? new HeapTrimmer(TimeProvider.System, NativeHeap.Trim) : null;

    private void Run()
    {
        // a slow trim is never overlapped by the next tick
        if (Interlocked.Exchange(ref _running, 1) == 1)
            return;
        try
        {
            if (_trim())
                Trims++;
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public void Dispose() => _timer.Dispose();
}
