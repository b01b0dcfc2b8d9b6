using CrowdSleuth.Server.Storage;

namespace CrowdSleuth.Server.Tests.Protocol;

public sealed class SqliteDailyTests : DailySuite
{
    protected override LeaderboardSettings EngineSettings() => new() { Storage = StorageEngine.Sqlite };

    protected override async Task AssertDroppedAsync(DateOnly day, string[] uids)
    {
        await using var store = SqliteDailyStore.Open(DataDir, SqliteSync.Normal);
        Assert.Equal(0, await store.CountAsync(day));
        foreach (var uid in uids) Assert.Null(await store.GetAttemptAsync(day, uid));
        Assert.Empty(await store.GetRangeAsync(day, 0, 10));
    }
}
