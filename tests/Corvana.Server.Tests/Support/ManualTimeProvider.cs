/*
 * Provides a clock that stands still until a test moves it, and runs timer callbacks synchronously
 * on the thread that moves it. Moving the clock stores the new time and then drains the due
 * timers. Clock and timer list share one lock, and a timer is in the list only while it is armed.
 */
namespace Corvana.Server.Tests.Support;

/// <summary>
/// A clock the test sets and advances by hand. Timers created on it fire during <see cref="Advance"/>
/// (and <see cref="SetUtcNow"/>) when their due time is reached, in due-time order.
/// </summary>
public sealed class ManualTimeProvider : TimeProvider
{
    public static readonly DateTimeOffset DefaultStart = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now;

    public ManualTimeProvider() : this(DefaultStart)
    {
    }

    public ManualTimeProvider(DateTimeOffset start) => _now = start;

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
            return _now;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    /// <summary>
    /// Ticks match the frequency above, so elapsed-time measurements follow the manual clock:
    /// advancing 1.5 s adds 15,000,000 ticks, which reads back as 1.5 s.
    /// </summary>
    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        SetUtcNow(GetUtcNow() + by);
    }

    public void SetUtcNow(DateTimeOffset now)
    {
        lock (_gate)
            _now = now;
        FireDue();
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private void FireDue()
    {
        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // The list is searched afresh on each pass, so timers that a callback adds,
                // changes or disposes are taken into account.
                next = _timers.Where(t => t.Due <= _now).MinBy(t => t.Due);
                if (next is null)
                    return;
                // Rearming from the old due time keeps missed periods: a 10 s timer advanced by 30
                // s fires three times, each callback already seeing the final time. A one-shot
                // leaves the list before it fires.
                if (next.Period > TimeSpan.Zero)
                    next.Due += next.Period;
                else
                    _timers.Remove(next);
            }
            // Called outside the lock, so a callback can wait on another thread that reads the
            // clock or changes a timer.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; set; }
        public TimeSpan Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                // An infinite due time leaves the timer disarmed until a later change adds it
                // again.
                if (dueTime == Timeout.InfiniteTimeSpan)
                    return true;
                Due = owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                owner._timers.Add(this);
            }
            // A zero due time fires before this call returns, so a callback can run before the
            // creator has received its timer.
            if (dueTime == TimeSpan.Zero)
                owner.FireDue();
            return true;
        }

        public void Dispose()
        {
            lock (owner._gate)
                owner._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
