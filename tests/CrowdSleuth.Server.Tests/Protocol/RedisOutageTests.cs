using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>
/// Redis going away under a running server and coming back. The test runs a redis-server of its
/// own (from PATH) so that it can stop it; without one it skips, except under CI=true.
/// </summary>
public sealed class RedisOutageTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "cs-outage-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = FreeLoopbackPort();
    private Process? _redis;

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        StopRedis();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
        return Task.CompletedTask;
    }

    [SkippableFact]
    public async Task While_redis_is_down_requests_get_503_json_with_retry_after_and_service_resumes_when_it_returns()
    {
        await StartRedisAsync();
        var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = $"127.0.0.1:{_port}" };
        settings.RateLimit.Enabled = false;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        string key = UploadSigner.CreateInstallKey();
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", 10, key)).Status);

        StopRedis();
        var health = await board.GetAsync("/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.Status);
        Assert.Equal("unavailable", health.Body.GetProperty("status").GetString());
        foreach (var request in new Func<Task<Reply>>[]
        {
            () => board.GetAsync("/get_rank/Ann"),
            () => board.GetAsync("/get_ranklist/10"),
            () => board.UploadAsync("Ann", 20, key, includeKey: false),
            () => board.UploadAsync("Bob", 20, UploadSigner.CreateInstallKey()),
        })
        {
            var reply = await request();
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
            Assert.Equal(503, reply.Body.GetProperty("code").GetInt32());
            Assert.Equal("storage unavailable", reply.Body.GetProperty("error").GetString());
            Assert.True(reply.RetryAfter >= TimeSpan.FromSeconds(1));
        }

        await StartRedisAsync(); // an empty Redis on the same port: the board starts over
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await board.GetAsync("/health")).Status != HttpStatusCode.OK && DateTime.UtcNow < deadline) await Task.Delay(200);
        Assert.Equal(HttpStatusCode.OK, (await board.GetAsync("/health")).Status);
        Assert.Equal((1, 30), (await board.UploadAsync("Cy", 30, UploadSigner.CreateInstallKey())).RankAndScore);
        Assert.Equal(["Cy", "30"], await board.ListAsync(10));
    }

    [SkippableFact]
    public async Task A_stalled_redis_gets_503_for_every_request_and_no_upload_answered_503_applies_after_it_resumes()
    {
        await StartRedisAsync();
        var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = $"127.0.0.1:{_port}", RankListCacheMilliseconds = 0 };
        settings.RateLimit.Enabled = false;
        await using var board = await TestBoard.StartAsync(settings, _dataDir);
        string annKey = UploadSigner.CreateInstallKey();
        Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync("Ann", 10, annKey)).Status);

        // Signed now, sent during the stall, and sent again unchanged once Redis is back.
        var raise = UploadSigner.Sign(annKey, "Ann", 20, DateTimeOffset.UtcNow, includeKey: false);
        var claims = Enumerable.Range(0, 20).Select(i => (Uid: $"New{i}", Score: 30 + i, Signed: UploadSigner.Sign(UploadSigner.CreateInstallKey(), $"New{i}", 30 + i, DateTimeOffset.UtcNow, includeKey: true))).ToArray();
        IEnumerable<Task<Reply>> Wave(int half) => claims.Skip(half * 10).Take(10)
            .Select(c => board.GetAsync(TestBoard.UploadPath(c.Uid, c.Score.ToString()), c.Signed.Headers))
            .Concat(Enumerable.Range(0, 10).Select(i => board.GetAsync(i % 2 == 0 ? "/get_rank/Ann" : "/get_ranklist/10")))
            .Append(board.GetAsync("/health"));

        // Resumed as soon as the last stalled request is answered, so that the connection survives
        // and Redis then runs what it had queued.
        Signal(_redis!, Sigstop);
        Reply[] stalled;
        try
        {
            stalled = await Task.WhenAll(Wave(0).Concat(Wave(1)).Append(board.GetAsync(TestBoard.UploadPath("Ann", "20"), raise.Headers)));
        }
        finally
        {
            Signal(_redis!, Sigcont);
        }
        Assert.All(stalled, reply =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.Status);
            Assert.True(reply.RetryAfter >= TimeSpan.FromSeconds(1));
        });

        // Let whatever the stalled Redis still holds from before (on the old connection too) run.
        await AnsweredAsync(() => board.GetAsync("/get_rank/Ann"));
        await Task.Delay(1000);
        var list = await AnsweredAsync(() => board.GetAsync("/get_ranklist/30"));
        Assert.Equal(["Ann", "10"], list.Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()!));
        // Their nonces were not spent either: the very same requests are accepted now (a 503 while
        // the client reconnects spends nothing, so sending one again is sound).
        Assert.Equal((1, 20), (await AnsweredAsync(() => board.GetAsync(TestBoard.UploadPath("Ann", "20"), raise.Headers))).RankAndScore);
        var last = claims[^1];
        Assert.Equal((1, last.Score), (await AnsweredAsync(() => board.GetAsync(TestBoard.UploadPath(last.Uid, last.Score.ToString()), last.Signed.Headers))).RankAndScore);
    }

    /// <summary>Sends again while the answer is 503 (the client library may still be reconnecting after the stall).</summary>
    private static async Task<Reply> AnsweredAsync(Func<Task<Reply>> request)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var reply = await request();
            if (reply.Status != HttpStatusCode.ServiceUnavailable || DateTime.UtcNow > deadline) return reply;
            await Task.Delay(200);
        }
    }

    [SkippableFact]
    public async Task An_upload_script_queued_in_a_stalled_redis_is_refused_by_redis_once_the_server_has_given_up_on_it()
    {
        // The request path reads the install key first, so a stall usually stops an upload there;
        // here the script itself is what waits in the stalled Redis.
        await StartRedisAsync();
        await using var store = await RedisLeaderboardStore.OpenAsync($"127.0.0.1:{_port}", "outage:");
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        ScoreSubmission Claim(string uid, int score) => new(uid, score, $"nonce-of-{uid}-0123456789", now + 600, [1, 2, 3], 0, now);
        Assert.Equal(SubmitStatus.Accepted, (await store.SubmitAsync(Claim("Ann", 10))).Status);

        Signal(_redis!, Sigstop);
        try
        {
            await Assert.ThrowsAsync<StoreUnavailableException>(async () => await store.SubmitAsync(Claim("Bob", 20)));
        }
        finally
        {
            Signal(_redis!, Sigcont);
        }

        // Queued on the same connection before this read, so it has run when the read answers.
        Assert.Equal(new RankEntry(0, 0), await store.GetRankAsync("Bob"));
        Assert.Equal(SubmitStatus.Accepted, (await store.SubmitAsync(Claim("Bob", 20))).Status);
    }

    private const int Sigstop = 19;
    private const int Sigcont = 18;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private static void Signal(Process process, int signal) => Assert.Equal(0, SendSignal(process.Id, signal));

    private async Task StartRedisAsync()
    {
        string? exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, "redis-server")).FirstOrDefault(File.Exists);
        if (exe == null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true and redis-server is not on PATH");
            Skip.If(true, "redis-server is not on PATH");
        }
        _redis = RedisFixture.LaunchServer(exe!, _port);
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, _port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        Assert.Fail("redis-server did not start");
    }

    private void StopRedis()
    {
        if (_redis is { HasExited: false })
        {
            _redis.Kill();
            _redis.WaitForExit();
        }
        _redis?.Dispose();
        _redis = null;
    }

    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
