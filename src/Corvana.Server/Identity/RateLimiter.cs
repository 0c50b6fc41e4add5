using System.Collections.Concurrent;
using Corvana.Server.Hosting;

namespace Corvana.Server.Identity;

/// <summary>A token bucket per identity: a burst allowance refilled at a steady rate.</summary>
public sealed class RateLimiter(ServerSettings settings, TimeProvider clock)
{
    private static readonly TimeSpan IdleForget = TimeSpan.FromMinutes(10);

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _calls;

    /// <summary>Takes one token; when none is left, gives the wait until the next one.</summary>
    public bool TryAcquire(string key, out TimeSpan retryAfter)
    {
        var now = clock.GetTimestamp();
        if (Interlocked.Increment(ref _calls) % 4096 == 0)
            ForgetIdle(now);
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now),
            (Burst: (double)settings.RateLimitBurst, Now: now));
        lock (bucket)
        {
            var elapsed = clock.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            if (elapsed > 0)
            {
                bucket.Tokens = Math.Min(settings.RateLimitBurst, bucket.Tokens + elapsed * settings.RateLimitPerSecond);
                bucket.Stamp = now;
            }
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            var perSecond = Math.Max(settings.RateLimitPerSecond, 0.001);
            retryAfter = TimeSpan.FromSeconds(Math.Ceiling((1 - bucket.Tokens) / perSecond));
            return false;
        }
    }

    // an identity idle this long has a full bucket again; forgetting it changes nothing but memory
    private void ForgetIdle(long now)
    {
        foreach (var (key, bucket) in _buckets)
            if (clock.GetElapsedTime(bucket.Stamp, now) > IdleForget)
                _buckets.TryRemove(key, out _);
    }

    private sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens { get; set; } = tokens;
        public long Stamp { get; set; } = stamp;
    }
}
