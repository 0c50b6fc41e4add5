namespace Corvana.Desktop.Memory;

/// <summary>
/// Hands the C allocator's free pages back every <see cref="Interval"/>, off the main thread. The renderer frees
/// and re-takes big blocks all the time, and glibc keeps what was freed in the middle of its heap, so without this
/// the resident size only ever climbs to the largest it has been. Between those rounds the heap's free bytes are
/// looked at every <see cref="CheckEvery"/>: the graphics driver now and then takes some 20 MB for a few seconds and
/// frees it, and that is given back at once rather than kept until the next round.
/// </summary>
internal sealed class HeapTrimmer : IDisposable
{
    /// <summary>
    /// Often enough that a passing peak (a screen's pictures being decoded) is given back within the minute; a
    /// trim takes a few milliseconds on a timer thread and holds an arena's lock only while it walks that arena.
    /// </summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The game's first round, once start-up is over: start-up decodes the first screens' pictures and builds most
    /// shaders, and what it freed need not wait a whole interval.
    /// </summary>
    public static readonly TimeSpan FirstRound = TimeSpan.FromSeconds(5);

    /// <summary>How often the free bytes are looked at: reading them is a walk of the allocator's free lists.</summary>
    public static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    /// <summary>Growth of the free bytes since the last trim that is worth a trim of its own.</summary>
    public const long BurstBytes = 8L * 1024 * 1024;

    private readonly ITimer _timer;
    private readonly ITimer? _check;
    private readonly Func<bool> _trim;
    private readonly Func<long>? _freeBytes;
    private long _freeAfterTrim;
    private int _running;

    public HeapTrimmer(TimeProvider time, Func<bool> trim, TimeSpan? interval = null, Func<long>? freeBytes = null, TimeSpan? first = null)
    {
        _trim = trim;
        _freeBytes = freeBytes;
        var every = interval ?? Interval;
        _timer = time.CreateTimer(_ => Run(burst: false), null, first ?? every, every);
        if (freeBytes is not null)
        {
            _freeAfterTrim = freeBytes();
            _check = time.CreateTimer(_ => Run(burst: true), null, CheckEvery, CheckEvery);
        }
    }

    /// <summary>The trims done so far.</summary>
    public int Trims { get; private set; }

    /// <summary>Starts trimming the process's own heap where it can be trimmed; null elsewhere.</summary>
    public static HeapTrimmer? StartForProcess() =>
        NativeHeap.IsTunable ? new HeapTrimmer(TimeProvider.System, NativeHeap.Trim, freeBytes: NativeHeap.FreeBytes, first: FirstRound) : null;

    private void Run(bool burst)
    {
        // a slow trim is never overlapped by the next tick
        if (Interlocked.Exchange(ref _running, 1) == 1)
            return;
        try
        {
            // trimmed pages still count as free, so it is the growth since the last trim that tells of a burst
            if (burst && _freeBytes!() - _freeAfterTrim < BurstBytes)
                return;
            if (_trim())
                Trims++;
            if (_freeBytes is not null)
                _freeAfterTrim = _freeBytes();
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        _check?.Dispose();
    }
}
