using System.Collections.Concurrent;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// Token buckets in this process, on the server's clock. A bucket that has filled up again holds no
/// information, so such buckets are dropped once a second and memory follows the clients of the
/// last few seconds, not every client ever seen.
/// </summary>
internal sealed class InProcessRateLimitState(TimeProvider time) : IRateLimitState
{
    private static readonly TimeSpan PruneInterval = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private long _nextPruneTicks;

    /// <summary>Buckets held now (tests check that idle ones go).</summary>
    internal int Count => _buckets.Count;

    public ValueTask<TimeSpan> TryTakeAsync(RateBucket bucket, CancellationToken ct = default) =>
        ValueTask.FromResult(Add(bucket, -1));

    public ValueTask GiveBackAsync(RateBucket bucket, CancellationToken ct = default)
    {
        Add(bucket, +1);
        return ValueTask.CompletedTask;
    }

    /// <summary>Takes (-1) or returns (+1) a permit; a take that finds none changes nothing and answers the wait.</summary>
    private TimeSpan Add(RateBucket shape, int permits)
    {
        long now = time.GetUtcNow().UtcTicks;
        PruneWhenDue(now);
        var bucket = _buckets.GetOrAdd(shape.Key, static (_, arg) => new Bucket(arg.Capacity, arg.Now), (shape.Capacity, Now: now));
        lock (bucket)
        {
            bucket.Refill(shape, now);
            if (permits > 0)
            {
                bucket.Tokens = Math.Min(shape.Capacity, bucket.Tokens + permits);
                return TimeSpan.Zero;
            }
            if (bucket.Tokens < 1) return TimeSpan.FromSeconds((1 - bucket.Tokens) / shape.PerSecond);
            bucket.Tokens--;
            return TimeSpan.Zero;
        }
    }

    private void PruneWhenDue(long now)
    {
        long due = Interlocked.Read(ref _nextPruneTicks);
        if (now < due || Interlocked.CompareExchange(ref _nextPruneTicks, now + PruneInterval.Ticks, due) != due) return;
        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                // Full since the last use: dropping it changes no answer (a new bucket starts full).
                if (bucket.IsFullAt(now)) _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
            }
        }
    }

    private sealed class Bucket(int capacity, long now)
    {
        public double Tokens = capacity;
        private long _at = now;
        private int _capacity = capacity;
        private double _perTick;

        public void Refill(RateBucket shape, long now)
        {
            _capacity = shape.Capacity;
            _perTick = shape.PerSecond / TimeSpan.TicksPerSecond;
            if (now > _at) Tokens = Math.Min(_capacity, Tokens + (now - _at) * _perTick);
            _at = Math.Max(_at, now);
        }

        public bool IsFullAt(long now) => Tokens + Math.Max(0, now - _at) * _perTick >= _capacity;
    }
}
