using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>
/// The daily suite on Redis. Redis expires keys by its own clock, not the test's, so retention is checked as the
/// expiry every key of the day carries: the moment its board stops being readable.
/// </summary>
public sealed class RedisDailyTests(RedisFixture redis) : DailySuite, IClassFixture<RedisFixture>
{
    private readonly string _prefix = $"cstest:{Guid.NewGuid():N}:";

    protected override LeaderboardSettings EngineSettings() =>
        new() { Storage = StorageEngine.Redis, RedisConnection = redis.Require(), RedisKeyPrefix = _prefix };

    protected override async Task AssertDroppedAsync(DateOnly day, string[] uids)
    {
        await using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Require());
        var db = mux.GetDatabase();
        string[] names = ["board", "seq", "attempts", "replays"];
        foreach (var name in names)
        {
            RedisKey key = _prefix + RedisDailyStore.Tag(day) + ":" + name;
            Assert.True(await db.KeyExistsAsync(key), $"{key} missing");
            Assert.Equal(DailyStore.DropsAt(day).ToUnixTimeSeconds(), (long)await db.ExecuteAsync("EXPIRETIME", key));
        }
        // One hash tag per day: every key of the day lies in one Cluster slot.
        var slots = names.Select(n => mux.HashSlot(_prefix + RedisDailyStore.Tag(day) + ":" + n)).Distinct();
        Assert.Single(slots);
    }

    public override async Task DisposeAsync()
    {
        if (redis.Address != null)
        {
            await using var mux = await ConnectionMultiplexer.ConnectAsync(redis.Address);
            var server = mux.GetServers()[0];
            await foreach (var key in server.KeysAsync(pattern: _prefix + "*"))
                await mux.GetDatabase().KeyDeleteAsync(key);
        }
        await base.DisposeAsync();
    }
}
