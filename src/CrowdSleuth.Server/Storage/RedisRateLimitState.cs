using CrowdSleuth.Server.Hosting;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Storage;

/// <summary>
/// The rate limits' token buckets in Redis, so that every server instance on one board spends
/// from the same buckets: a flood split over several instances meets the limit it would meet
/// against one. Each take or give-back is one script on Redis's clock; a bucket is a hash that
/// expires once it would have filled up again (a bucket not seen is full, so nothing is lost).
/// Per-client buckets spread over a cluster by their own hash tags.
/// </summary>
internal sealed class RedisRateLimitState(IDatabase db, string prefix) : IRateLimitState
{
    private const string BucketScript = """
        redis.replicate_commands()
        local capacity = tonumber(ARGV[1])
        local perMs = tonumber(ARGV[2]) / 1000
        local delta = tonumber(ARGV[3])
        local clock = redis.call('TIME')
        local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
        local state = redis.call('HMGET', KEYS[1], 't', 'at')
        local tokens, at = tonumber(state[1]), tonumber(state[2])
        if not tokens then tokens, at = capacity, now end
        if now > at then
          tokens = math.min(capacity, tokens + (now - at) * perMs)
          at = now
        end
        local wait = 0
        if delta > 0 then
          tokens = math.min(capacity, tokens + delta)
        elseif tokens < 1 then
          wait = math.ceil((1 - tokens) / perMs)
        else
          tokens = tokens - 1
        end
        redis.call('HSET', KEYS[1], 't', string.format('%.6f', tokens), 'at', string.format('%.0f', at))
        redis.call('PEXPIRE', KEYS[1], math.ceil((capacity - tokens) / perMs) + 1000)
        return wait
        """;

    private static readonly TimeSpan Deadline = TimeSpan.FromMilliseconds(900);

    public ValueTask<TimeSpan> TryTakeAsync(RateBucket bucket, CancellationToken ct = default) => RunAsync(bucket, -1);

    public async ValueTask GiveBackAsync(RateBucket bucket, CancellationToken ct = default) => await RunAsync(bucket, +1).ConfigureAwait(false);

    private async ValueTask<TimeSpan> RunAsync(RateBucket bucket, int delta)
    {
        if (!db.Multiplexer.IsConnected) throw new StoreUnavailableException("Redis is not connected");
        try
        {
            var wait = await db.ScriptEvaluateAsync(BucketScript, [Key(bucket.Key)], [bucket.Capacity, bucket.PerSecond, delta])
                .WaitAsync(Deadline).ConfigureAwait(false);
            return TimeSpan.FromMilliseconds((long)wait);
        }
        catch (Exception ex) when (RedisLeaderboardStore.IsUnavailable(ex))
        {
            throw new StoreUnavailableException("Redis did not answer a rate-limit call", ex);
        }
    }

    /// <summary><c>crowdsleuth:limit:{client:1.2.3.4}</c>: the bucket's name is its own hash tag.</summary>
    private RedisKey Key(string name) => $"{prefix}limit:{{{name}}}";
}
