using System.Diagnostics;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// This process's estimate of Redis's clock (its <c>TIME</c>), taken from a round trip and run on
/// from the monotonic clock. Upload deadlines are set and waited out in Redis's time, so that a
/// skew between the machines cannot let a script that the server gave up on apply later.
/// </summary>
internal sealed class RedisClock
{
    /// <summary>Slack added to every wait beyond the measured uncertainty.</summary>
    private const long MarginMs = 20;

    private static readonly TimeSpan ResyncAfter = TimeSpan.FromSeconds(10);

    private Sample _sample;
    private int _resyncing;

    private RedisClock(Sample sample) => _sample = sample;

    public static async Task<RedisClock> SyncAsync(IDatabase db) => new(await MeasureAsync(db).ConfigureAwait(false));

    /// <summary>Redis's clock now, in Unix milliseconds, as far as this process can tell.</summary>
    public long RedisNowMs()
    {
        var s = Volatile.Read(ref _sample);
        return s.RedisMs + (long)Stopwatch.GetElapsedTime(s.Timestamp).TotalMilliseconds;
    }

    /// <summary>How long until Redis's clock is surely past <paramref name="deadlineMs"/>.</summary>
    public TimeSpan UntilPassed(long deadlineMs)
    {
        long ms = deadlineMs - RedisNowMs() + Volatile.Read(ref _sample).ErrorMs + MarginMs;
        return TimeSpan.FromMilliseconds(Math.Max(0, ms));
    }

    /// <summary>Takes a new sample in the background when the last one is old (a failover may bring another machine's clock).</summary>
    public void RefreshIfOld(IDatabase db)
    {
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _sample).Timestamp) < ResyncAfter) return;
        if (Interlocked.Exchange(ref _resyncing, 1) != 0) return;
        _ = Task.Run(async () =>
        {
            try
            {
                var fresh = await MeasureAsync(db).ConfigureAwait(false);
                // A slow round trip says little about the clock; keep the older, tighter sample then.
                if (fresh.ErrorMs <= Math.Max(50, Volatile.Read(ref _sample).ErrorMs)) Volatile.Write(ref _sample, fresh);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException or OperationCanceledException)
            {
            }
            finally
            {
                Volatile.Write(ref _resyncing, 0);
            }
        });
    }

    private static async Task<Sample> MeasureAsync(IDatabase db)
    {
        long before = Stopwatch.GetTimestamp();
        var reply = (RedisResult[])(await db.ExecuteAsync("TIME").WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false))!;
        long after = Stopwatch.GetTimestamp();
        long redisMs = (long)reply[0] * 1000 + (long)reply[1] / 1000;
        long halfTrip = (long)Math.Ceiling(Stopwatch.GetElapsedTime(before, after).TotalMilliseconds / 2);
        // Taken as the middle of the round trip, off by at most half of it (plus TIME's own rounding).
        return new Sample(redisMs, before + (after - before) / 2, halfTrip + 1);
    }

    private sealed record Sample(long RedisMs, long Timestamp, long ErrorMs);
}
