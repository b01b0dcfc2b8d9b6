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

/// <summary>The Redis engine keeps the install key of an acknowledged upload in memory, and only then.</summary>
public sealed class RedisInstallKeyMemoryTests(RedisFixture redis) : IClassFixture<RedisFixture>, IAsyncLifetime
{
    private readonly string _prefix = $"cstest:{Guid.NewGuid():N}:";

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (redis.Address == null) return;
        await using var store = await RedisLeaderboardStore.OpenAsync(redis.Address, _prefix);
        await store.ClearAsync();
    }

    [SkippableFact]
    public async Task A_key_is_read_from_Redis_until_an_upload_checked_with_it_is_acknowledged()
    {
        await using var store = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix);
        await using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Require());
        var db = mux.GetDatabase();
        var keys = new RedisBoardKeys(_prefix).InstallKeys;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        async Task<SubmitStatus> Upload(string uid, int score, string nonce, byte[]? claim)
        {
            using var pin = store.PinUpload();
            await store.GetInstallKeyAsync(uid);
            return (await store.SubmitAsync(new ScoreSubmission(uid, score, nonce, now + 600, claim, 0, now))).Status;
        }

        Assert.Equal(SubmitStatus.Accepted, await Upload("Ann", 5, "ann-claim-0123456", [1, 2, 3]));
        Assert.Equal(SubmitStatus.Accepted, await Upload("Bob", 5, "bob-claim-0123456", [4, 5, 6]));
        // Bob's next upload is refused (a replayed nonce): the key it read from Redis is not kept for him.
        await db.HashSetAsync(keys, "Bob", new byte[] { 7, 7, 7 });
        await using (var other = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix))
        {
            using var pin = other.PinUpload();
            Assert.Equal([7, 7, 7], await other.GetInstallKeyAsync("Bob"));
            Assert.Equal(SubmitStatus.NonceReused, (await other.SubmitAsync(new ScoreSubmission("Bob", 6, "bob-claim-0123456", now + 600, null, 0, now))).Status);
            await db.HashDeleteAsync(keys, "Bob");
            Assert.Null(await other.GetInstallKeyAsync("Bob"));
        }

        // Ann's claim was acknowledged by this instance: her key no longer needs Redis.
        await db.HashDeleteAsync(keys, "Ann");
        Assert.Equal([1, 2, 3], await store.GetInstallKeyAsync("Ann"));
        await store.ClearAsync();
        Assert.Null(await store.GetInstallKeyAsync("Ann"));
    }
}
