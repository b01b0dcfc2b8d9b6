using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>The same suite on Redis; every test has a key prefix of its own and removes its keys afterwards.</summary>
public sealed class RedisLeaderboardTests(RedisFixture redis) : LeaderboardSuite, IClassFixture<RedisFixture>
{
    private readonly string _prefix = $"cstest:{Guid.NewGuid():N}:";

    protected override LeaderboardSettings EngineSettings() =>
        new() { Storage = StorageEngine.Redis, RedisConnection = redis.Require(), RedisKeyPrefix = _prefix };

    protected override async Task<ILeaderboardStore> OpenStoreAsync() =>
        await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix);

    public override async Task DisposeAsync()
    {
        if (redis.Address != null)
        {
            await using var store = await RedisLeaderboardStore.OpenAsync(redis.Address, _prefix);
            await store.ClearAsync();
        }
        await base.DisposeAsync();
    }
}
