using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>Three server instances on one Redis board answer as one server: nonces, claims and limits live in Redis.</summary>
public sealed class RedisInstancesTests(RedisFixture redis) : IClassFixture<RedisFixture>, IAsyncLifetime
{
    private readonly string _prefix = $"csmulti:{Guid.NewGuid():N}:";
    private readonly string _serverKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    private readonly List<string> _dirs = [];
    private readonly List<TestBoard> _boards = [];

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var board in _boards) await board.DisposeAsync();
        if (redis.Address != null)
        {
            await using var store = await RedisLeaderboardStore.OpenAsync(redis.Address, _prefix);
            await store.ClearAsync();
        }
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }

    private async Task<TestBoard[]> StartThreeAsync(Action<RateLimitSettings> limits)
    {
        for (int i = 0; i < 3; i++)
        {
            var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = redis.Require(), RedisKeyPrefix = _prefix, ServerKey = _serverKey };
            limits(settings.RateLimit);
            string dir = Path.Combine(Path.GetTempPath(), "cs-multi-" + Guid.NewGuid().ToString("N"));
            _dirs.Add(dir);
            _boards.Add(await TestBoard.StartAsync(settings, dir));
        }
        return [.. _boards];
    }

    [SkippableFact]
    public async Task An_upload_replayed_to_another_instance_is_refused_and_each_instance_answers_for_the_others()
    {
        var boards = await StartThreeAsync(l => l.Enabled = false);
        string key = UploadSigner.CreateInstallKey();
        var signed = UploadSigner.Sign(key, "Ann", 10, DateTimeOffset.UtcNow, includeKey: true);
        Assert.Equal((1, 10), (await boards[0].GetAsync(TestBoard.UploadPath("Ann", "10"), signed.Headers)).RankAndScore);
        Assert.Equal(HttpStatusCode.Conflict, (await boards[1].GetAsync(TestBoard.UploadPath("Ann", "10"), signed.Headers)).Status);
        // The claim made through one instance holds on the others.
        Assert.Equal(HttpStatusCode.Forbidden, (await boards[2].UploadAsync("Ann", 20, UploadSigner.CreateInstallKey())).Status);
        Assert.Equal((1, 20), (await boards[2].UploadAsync("Ann", 20, key, includeKey: false)).RankAndScore);
        Assert.Equal((1, 20), await boards[1].RankAsync("Ann"));
    }

    [SkippableFact]
    public async Task A_flood_split_over_three_instances_meets_the_limits_of_one()
    {
        var clock = Stopwatch.StartNew();
        var boards = await StartThreeAsync(l =>
        {
            l.Burst = 12;
            l.PermitsPerSecond = 1;
            l.NewUidsPerMinute = 3;
        });

        // New uids: three a minute over all instances, whichever one a newcomer reaches.
        var claims = new List<HttpStatusCode>();
        for (int i = 0; i < 6; i++) claims.Add((await boards[i % 3].UploadAsync($"New{i}", 10, UploadSigner.CreateInstallKey())).Status);
        int claimed = claims.Count(s => s == HttpStatusCode.OK);
        Assert.InRange(claimed, 3, 3 + (int)(clock.Elapsed.TotalSeconds / 20));
        Assert.All(claims.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        // One client's bucket: twelve at once, then one a second, however the requests are spread.
        var reads = new List<HttpStatusCode>();
        for (int i = 0; i < 12; i++) reads.Add((await boards[i % 3].GetAsync("/get_rank/New0")).Status);
        int answered = claims.Count + reads.Count(s => s == HttpStatusCode.OK);
        Assert.InRange(answered, 12, 12 + (int)Math.Ceiling(clock.Elapsed.TotalSeconds));
        Assert.Contains(HttpStatusCode.TooManyRequests, reads);
    }

    [SkippableFact]
    public async Task An_upload_that_no_replica_confirms_is_answered_unavailable_and_one_without_the_wait_is_not()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ScoreSubmission Claim(string uid) => new(uid, 10, $"nonce-{uid}-0123456789", now + 600, [1], 0, now);
        // The test Redis has no replica, so a WAIT for one runs out.
        await using (var waiting = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix, waitReplicas: 1, waitTimeoutMs: 100))
            await Assert.ThrowsAsync<StoreUnavailableException>(async () => await waiting.SubmitAsync(Claim("Ann")));
        await using var plain = await RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix);
        Assert.Equal(0, plain.WaitReplicas);
        Assert.Equal(SubmitStatus.Accepted, (await plain.SubmitAsync(Claim("Bob"))).Status);
    }

    [Theory]
    [InlineData("127.0.0.1:1,password=hunter2-secret,connectTimeout=300", "127.0.0.1:1")]
    [InlineData("127.0.0.1:1,password=hunter2-secret,notAnOption=1", "Leaderboard:RedisConnection")]
    public async Task A_redis_that_cannot_be_reached_stops_the_start_with_a_line_that_keeps_the_password_out(string connection, string named)
    {
        var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = connection };
        string dir = Path.Combine(Path.GetTempPath(), "cs-multi-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        var ex = await Assert.ThrowsAsync<StartupException>(() => TestBoard.StartAsync(settings, dir));
        Assert.Contains(named, ex.Message);
        Assert.DoesNotContain("hunter2", ex.Message);
    }
}
