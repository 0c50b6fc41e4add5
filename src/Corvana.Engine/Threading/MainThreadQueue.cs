using System.Collections.Concurrent;

namespace Corvana.Engine.Threading;

/// <summary>
/// Work finished on other threads (network replies, the embedded server) comes home here and runs at the start of the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what was queued before this call; work queued while draining waits for the next frame.</summary>
    public int Drain(Action<Exception>? onError = null)
    {
        var count = _queue.Count;
        var ran = 0;
        while (ran < count && _queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e) when (onError is not null)
            {
                onError(e);
            }
        }

        return ran;
    }

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    [System.Diagnostics.Conditional("DEBUG")]
    public void AssertMainThread()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("Game state touched off the frame thread; post it to the main-thread queue.");
    }
}
