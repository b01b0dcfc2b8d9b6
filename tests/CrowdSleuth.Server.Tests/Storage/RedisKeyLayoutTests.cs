using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Tests.Storage;

/// <summary>Where a Redis board keeps its keys: one hash tag for all of them, and boards of the older untagged layout carried over.</summary>
public sealed class RedisKeyLayoutTests(RedisFixture redis) : IClassFixture<RedisFixture>, IAsyncLifetime
{
    private readonly string _prefix = $"cslayout:{Guid.NewGuid():N}:";
    private ConnectionMultiplexer? _mux;

    public async Task InitializeAsync()
    {
        if (redis.Address != null) _mux = await ConnectionMultiplexer.ConnectAsync(redis.Address);
    }

    public async Task DisposeAsync()
    {
        if (_mux == null) return;
        var server = _mux.GetServers()[0];
        await foreach (var key in server.KeysAsync(pattern: "*" + _prefix.TrimEnd(':') + "*")) await _mux.GetDatabase().KeyDeleteAsync(key);
        await _mux.DisposeAsync();
    }

    [Theory]
    [InlineData("crowdsleuth:", "{crowdsleuth}:")]
    [InlineData("a:b::", "{a:b}:")]
    [InlineData("app{board7}:", "app{board7}:")]
    [InlineData("app{}:", "{app{}}:")]
    [InlineData("", "{crowdsleuth}:")]
    public void A_prefix_without_a_hash_tag_becomes_one(string prefix, string tagged) =>
        Assert.Equal(tagged, RedisBoardKeys.Tagged(prefix));

    [SkippableFact]
    public async Task Every_key_a_board_writes_lies_in_one_cluster_slot()
    {
        await using var store = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(SubmitStatus.Accepted, (await store.SubmitAsync(new ScoreSubmission("Ann", 5, "n0123456789abcdef", now + 600, [1], 0, now))).Status);
        await store.SetServerKeyCheckAsync([9]);

        var keys = new List<RedisKey>();
        await foreach (var key in _mux!.GetServers()[0].KeysAsync(pattern: "*" + _prefix.TrimEnd(':') + "*")) keys.Add(key);
        Assert.Equal(7, keys.Count); // board, ties, keys, raised, meta, changes, one nonce
        Assert.Single(keys.Select(k => _mux.HashSlot(k)).Distinct());
    }

    [SkippableFact]
    public async Task A_board_of_the_untagged_layout_is_renamed_with_its_claims_and_nonces_on_first_open()
    {
        redis.Require();
        var db = _mux!.GetDatabase();
        // Ann holds 7 under the old names, with her sealed key, and one nonce still inside its window.
        await db.SortedSetAddAsync(_prefix + "board", "Ann", 7 * RedisLeaderboardStore.TieRange + RedisLeaderboardStore.TieRange - 1);
        await db.HashSetAsync(_prefix + "keys", "Ann", new byte[] { 4, 2 });
        await db.StringSetAsync(_prefix + "nonce:Ann:used0123456789abc", "1", TimeSpan.FromMinutes(5));

        await using var store = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix);
        Assert.Equal(new RankEntry(1, 7), await store.GetRankAsync("Ann"));
        Assert.Equal([4, 2], await store.GetInstallKeyAsync("Ann"));
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var replay = new ScoreSubmission("Ann", 8, "used0123456789abc", now + 600, null, 0, now);
        Assert.Equal(SubmitStatus.NonceReused, (await store.SubmitAsync(replay)).Status);
        Assert.False(await db.KeyExistsAsync(_prefix + "board"));
    }
}
