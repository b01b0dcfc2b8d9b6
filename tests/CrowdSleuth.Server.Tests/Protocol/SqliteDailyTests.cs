using CrowdSleuth.Server.Storage;

namespace CrowdSleuth.Server.Tests.Protocol;

public sealed class SqliteDailyTests : DailySuite
{
    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    public async Task A_damaged_daily_board_stops_the_start_naming_it_and_is_left_as_it_is(int keptBytes)
    {
        // A real board cut short, and a file that is no SQLite file at all.
        string path = Path.Combine(DataDir, SqliteDailyStore.FileName);
        await using (var board = await StartAsync()) { }
        byte[] damaged = keptBytes == 0 ? "not a database, just text"u8.ToArray() : File.ReadAllBytes(path)[..Math.Min(keptBytes, (int)new FileInfo(path).Length / 2)];
        foreach (var aside in Directory.GetFiles(DataDir, SqliteDailyStore.FileName + "-*")) File.Delete(aside);
        File.WriteAllBytes(path, damaged);

        var ex = await Assert.ThrowsAsync<StartupException>(() => StartAsync());
        Assert.Contains(SqliteDailyStore.FileName, ex.Message);
        Assert.Equal(damaged, File.ReadAllBytes(path));
    }

    protected override LeaderboardSettings EngineSettings() => new() { Storage = StorageEngine.Sqlite };

    protected override async Task AssertDroppedAsync(DateOnly day, string[] uids)
    {
        await using var store = SqliteDailyStore.Open(DataDir, SqliteSync.Normal);
        Assert.Equal(0, await store.CountAsync(day));
        foreach (var uid in uids) Assert.Null(await store.GetAttemptAsync(day, uid));
        Assert.Empty(await store.GetRangeAsync(day, 0, 10));
    }
}
