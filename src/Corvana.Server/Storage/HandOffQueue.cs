using System.Collections.Concurrent;
using System.Diagnostics;

namespace Corvana.Server.Storage;

/// <summary>
/// Many producers, one consumer thread. The consumer spins for a short while before it sleeps: under load the
/// next item arrives within microseconds, and a kernel wake-up for each would cost more than the item's work.
/// Once <see cref="Close"/> has returned no item is accepted, and the consumer still gets every item accepted before.
/// </summary>
internal sealed class HandOffQueue<T> : IDisposable
{
    private readonly ConcurrentQueue<T> _items = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly long _spinTicks;
    // 1 while the consumer is about to sleep or sleeps; the producer that turns it to 0 owes one release
    private int _sleeping;
    private int _adding;
    private int _closing;
    private int _closed;

    public HandOffQueue(TimeSpan spin)
    {
        _spinTicks = (long)(spin.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>Queues <paramref name="item"/>; false once the queue is closing.</summary>
    public bool TryAdd(T item)
    {
        Interlocked.Increment(ref _adding);
        try
        {
            if (Volatile.Read(ref _closing) != 0)
                return false;
            _items.Enqueue(item);
            // inside the window Close waits for, so no wake-up reaches a queue already disposed
            Wake();
            return true;
        }
        finally
        {
            Interlocked.Decrement(ref _adding);
        }
    }

    /// <summary>An item without waiting, for filling a group after the first.</summary>
    public bool TryTake(out T item) => _items.TryDequeue(out item!);

    /// <summary>Waits for the next item; false once the queue is closed and empty. One consumer only.</summary>
    public bool Take(out T item)
    {
        while (true)
        {
            if (_items.TryDequeue(out item!))
                return true;
            if (Spin(out item))
                return true;
            if (Volatile.Read(ref _closed) != 0)
            {
                if (!_items.IsEmpty)
                    continue;
                item = default!;
                return false;
            }
            Interlocked.Exchange(ref _sleeping, 1);
            if (!_items.IsEmpty || Volatile.Read(ref _closed) != 0)
            {
                // a producer may have seen the flag and released already: take that release back
                if (Interlocked.Exchange(ref _sleeping, 0) == 0)
                    _wake.Wait();
                continue;
            }
            _wake.Wait();
        }
    }

    private bool Spin(out T item)
    {
        var until = Stopwatch.GetTimestamp() + _spinTicks;
        var spinner = new SpinWait();
        while (Stopwatch.GetTimestamp() < until)
        {
            if (_items.TryDequeue(out item!))
                return true;
            spinner.SpinOnce(sleep1Threshold: -1);
        }
        item = default!;
        return false;
    }

    /// <summary>Refuses new items and lets the consumer finish once it has drained those already accepted.</summary>
    public void Close()
    {
        Interlocked.Exchange(ref _closing, 1);
        // a producer past its check is about to enqueue: the consumer must see that item before it sees the close
        var spinner = new SpinWait();
        while (Volatile.Read(ref _adding) != 0)
            spinner.SpinOnce();
        Interlocked.Exchange(ref _closed, 1);
        Wake();
    }

    private void Wake()
    {
        if (Volatile.Read(ref _sleeping) != 0 && Interlocked.Exchange(ref _sleeping, 0) == 1)
            _wake.Release();
    }

    public void Dispose() => _wake.Dispose();
}
