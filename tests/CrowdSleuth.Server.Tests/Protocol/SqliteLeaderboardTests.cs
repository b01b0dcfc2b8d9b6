using CrowdSleuth.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace CrowdSleuth.Server.Tests.Protocol;

public sealed class SqliteLeaderboardTests : LeaderboardSuite
{
    protected override LeaderboardSettings EngineSettings() => new() { Storage = StorageEngine.Sqlite };

    protected override async Task<ILeaderboardStore> OpenStoreAsync() =>
        await SqliteLeaderboardStore.OpenAsync(DataDir, NullLogger.Instance);
}
