using System.Diagnostics;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Tests.Storage;

/// <summary>
/// The daily store waiting for replicas, on a Redis primary and replica of its own: a write is answered once the
/// replica holds it, and answered 503 while no replica confirms it, as the main board's uploads are.
/// </summary>
public sealed class RedisDailyReplicaTests : IAsyncLifetime
{
    private static readonly DateOnly Day = new(2026, 12, 26);
    private readonly List<Process> _servers = [];
    private int _primary, _replica;

    public async Task InitializeAsync()
    {
        string? exe = RedisFixture.FindOnPath("redis-server");
        if (exe == null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI=true and redis-server is not on PATH");
            return;
        }
        _primary = RedisFixture.FreeLoopbackPort();
        _replica = RedisFixture.FreeLoopbackPort();
        _servers.Add(RedisFixture.LaunchServer(exe, _primary));
        _servers.Add(RedisFixture.LaunchServer(exe, _replica));
        for (int i = 0; i < 100 && !(await RedisFixture.PingAsync(_primary) && await RedisFixture.PingAsync(_replica)); i++) await Task.Delay(50);
    }

    public async Task DisposeAsync()
    {
        foreach (var server in _servers)
        {
            if (!server.HasExited)
            {
                server.Kill();
                await server.WaitForExitAsync();
            }
            server.Dispose();
        }
    }

    private async Task<ConnectionMultiplexer> ConnectAsync(int port) =>
        await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port},allowAdmin=true,syncTimeout=2000");

    [SkippableFact]
    public async Task A_daily_write_is_answered_once_a_replica_holds_it_and_503_while_none_confirms_it()
    {
        Skip.If(_servers.Count == 0, "redis-server is not on PATH");
        await using var primary = await ConnectAsync(_primary);
        await using var replica = await ConnectAsync(_replica);
        // A short wait where no replica can confirm; a long one where the replica follows, so that a busy machine
        // answering late does not pass for a missing replica.
        var store = new RedisDailyStore(primary, "t:", primary, replicas: 1, waitMs: 300);
        var patient = new RedisDailyStore(primary, "t:", primary, replicas: 1, waitMs: 10_000);

        // No replica yet: the claim and the attempt are not answered as taken.
        await Assert.ThrowsAsync<StoreUnavailableException>(async () => await store.ClaimAsync("Ann", [1, 2, 3]));
        await Assert.ThrowsAsync<StoreUnavailableException>(async () => await store.OpenAttemptAsync(Day, "Ann", "a1", 1000));

        await replica.GetServers()[0].ExecuteAsync("REPLICAOF", "127.0.0.1", _primary.ToString());
        var replicaDb = replica.GetDatabase();
        for (int i = 0; i < 200 && !((string?)await replica.GetServers()[0].ExecuteAsync("INFO", "replication"))!.Contains("master_link_status:up"); i++)
            await Task.Delay(50);

        Assert.Equal([1, 2, 3], await patient.ClaimAsync("Ann", [1, 2, 3]));
        var attempt = await patient.OpenAttemptAsync(Day, "Bob", "b1", 2000);
        Assert.Equal("b1", attempt.AttemptId);
        await patient.OpenAttemptAsync(Day, "Cy", "c1", 3000);
        var scored = await patient.SubmitAsync(Day, "Bob", "b1", 4200, [9, 9]);
        Assert.Equal(DailySubmitStatus.Accepted, scored.Status);
        // Answered, so already on the replica: read there at once, without waiting for it.
        Assert.Equal(4200, (await replicaDb.SortedSetRangeByRankWithScoresAsync("t:" + RedisDailyStore.Tag(Day) + ":board")).Select(e => (int)(e.Score / 4294967296d)).Single());
        Assert.Equal([9, 9], (byte[]?)await replicaDb.HashGetAsync("t:" + RedisDailyStore.Tag(Day) + ":replays", "Bob"));

        // A replica that stops answering: the next scored replay gets 503, not an answer a failover could lose.
        _servers[1].Kill();
        await _servers[1].WaitForExitAsync();
        await Assert.ThrowsAsync<StoreUnavailableException>(async () => await store.SubmitAsync(Day, "Cy", "c1", 100, [1]));
    }
}
