using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using CrowdSleuth.Server.Security;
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
