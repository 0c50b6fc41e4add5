using System.Collections.Concurrent;
using Corvana.Server.Hosting;

namespace Corvana.Server.Identity;

/// <summary>
/// A token bucket per identity: a burst allowance refilled at a steady rate. With several instances on one
/// database each keeps its own buckets with an equal share of the budget (see <see cref="InstanceRegistry"/>),
/// so the calls of one identity, however they are spread, never pass the limit in total.
/// </summary>
public sealed class RateLimiter(ServerSettings settings, TimeProvider clock, InstanceRegistry? instances = null)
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
        var share = Math.Max(1, instances?.LiveInstances ?? 1);
        var burst = Math.Max(1.0, (double)settings.RateLimitBurst / share);
        var rate = settings.RateLimitPerSecond / share;
        var bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.Burst, state.Now), (Burst: burst, Now: now));
        lock (bucket)
        {
            var elapsed = clock.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            if (elapsed > 0)
            {
                bucket.Tokens = bucket.Tokens + elapsed * rate;
                bucket.Stamp = now;
            }
            // a share that shrank (another instance joined) caps what is already in the bucket too
            bucket.Tokens = Math.Min(burst, bucket.Tokens);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            var perSecond = Math.Max(rate, 0.001);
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
