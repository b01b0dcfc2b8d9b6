using System.Net;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;

namespace CrowdSleuth.Server.Tests.Protocol;

/// <summary>The players-around endpoint against a real server, once per storage engine.</summary>
public abstract class PlayersAroundSuite : IAsyncLifetime
{
    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "cs-around-" + Guid.NewGuid().ToString("N"));

    protected abstract LeaderboardSettings EngineSettings();

    public Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        return Task.CompletedTask;
    }

    private async Task<TestBoard> StartAsync(int maxRankList = 100)
    {
        var s = EngineSettings();
        s.MaxScore = 1_000_000;
        s.MaxScoreRise = 0;
        s.RateLimit.Enabled = false;
        s.MaxRankList = maxRankList;
        return await TestBoard.StartAsync(s, DataDir);
    }

    /// <summary>Seven players: P1 70 … P7 10, except that P4 reached 40 after P3b did (a tie).</summary>
    private static async Task SeedAsync(TestBoard board)
    {
        foreach (var (uid, score) in new[] { ("P1", 70), ("P2", 60), ("P3", 50), ("P3b", 40), ("P4", 40), ("P5", 20), ("P6", 10) })
            Assert.Equal(HttpStatusCode.OK, (await board.UploadAsync(uid, score, UploadSigner.CreateInstallKey())).Status);
    }

    private static async Task<(int Rank, int Score, string[] Data)> AroundAsync(TestBoard board, string uid, string n)
    {
        var reply = await board.GetAsync($"/get_around/{Uri.EscapeDataString(uid)}/{n}");
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(0, reply.Body.GetProperty("code").GetInt32());
        return (reply.Body.GetProperty("rank").GetInt32(), reply.Body.GetProperty("score").GetInt32(),
            reply.Body.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray());
    }

    public static TheoryData<string, string, int, int, string> Windows() => new()
    {
        { "P4", "2", 5, 40, "3 P3 50|4 P3b 40|5 P4 40|6 P5 20|7 P6 10" },
        { "P3b", "1", 4, 40, "3 P3 50|4 P3b 40|5 P4 40" },
        { "P1", "2", 1, 70, "1 P1 70|2 P2 60|3 P3 50" },
        { "P6", "2", 7, 10, "5 P4 40|6 P5 20|7 P6 10" },
        { "P2", "0", 2, 60, "2 P2 60" },
        { "Nobody", "2", 0, 0, "6 P5 20|7 P6 10" },
        { "Nobody", "0", 0, 0, "" },
        { "P4", "99999999999999", 5, 40, "1 P1 70|2 P2 60|3 P3 50|4 P3b 40|5 P4 40|6 P5 20|7 P6 10" },
    };

    [SkippableTheory]
    [MemberData(nameof(Windows))]
    public async Task Rows_around_a_uid_follow_the_rank_list(string uid, string n, int rank, int score, string rows)
    {
        await using var board = await StartAsync();
        await SeedAsync(board);
        var around = await AroundAsync(board, uid, n);
        Assert.Equal((rank, score), (around.Rank, around.Score));
        Assert.Equal(rows, string.Join('|', around.Data.Chunk(3).Select(t => string.Join(' ', t))));

        // Ranks and order agree with the rank list itself.
        string[] list = await board.ListAsync(99);
        foreach (var t in around.Data.Chunk(3))
            Assert.Equal(t[1], list[2 * (int.Parse(t[0]) - 1)]);
    }

    [SkippableFact]
    public async Task A_huge_n_is_cut_so_the_answer_stays_within_the_rank_list_maximum()
    {
        await using var board = await StartAsync(maxRankList: 3);
        await SeedAsync(board);
        // At most three rows: one above and one below.
        Assert.Equal(["3", "P3", "50", "4", "P3b", "40", "5", "P4", "40"], (await AroundAsync(board, "P3b", "50")).Data);
        Assert.Equal(["7", "P6", "10"], (await AroundAsync(board, "Nobody", "99999999999999999999")).Data);
    }

    [SkippableTheory]
    [InlineData("/get_around/P1/-1")]
    [InlineData("/get_around/P1/ten")]
    [InlineData("/get_around/P1/1.5")]
    [InlineData("/get_around/P1/999999999999999999999")]
    [InlineData("/get_around/a%7Cb/2")]
    [InlineData("/get_around/a%20b/2")]
    public async Task Malformed_input_gets_400_with_a_json_error(string path)
    {
        await using var board = await StartAsync();
        await SeedAsync(board);
        var reply = await board.GetAsync(path);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(400, reply.Body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrEmpty(reply.Body.GetProperty("error").GetString()));
    }

    [SkippableFact]
    public async Task An_empty_board_answers_no_rows()
    {
        await using var board = await StartAsync();
        var around = await AroundAsync(board, "P1", "2");
        Assert.Equal((0, 0), (around.Rank, around.Score));
        Assert.Empty(around.Data);
    }
}

public sealed class SqlitePlayersAroundTests : PlayersAroundSuite
{
    protected override LeaderboardSettings EngineSettings() => new() { Storage = StorageEngine.Sqlite };
}

public sealed class RedisPlayersAroundTests(RedisFixture redis) : PlayersAroundSuite, IClassFixture<RedisFixture>
{
    private readonly string _prefix = $"cstest:{Guid.NewGuid():N}:";

    protected override LeaderboardSettings EngineSettings() =>
        new() { Storage = StorageEngine.Redis, RedisConnection = redis.Require(), RedisKeyPrefix = _prefix };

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
