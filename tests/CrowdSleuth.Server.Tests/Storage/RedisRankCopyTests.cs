using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;
using StackExchange.Redis;

namespace CrowdSleuth.Server.Tests.Storage;

/// <summary>
/// An instance's copy of a Redis board answers every rank as Redis would, never behind an upload another
/// instance acknowledged, and loads itself again when its change stream no longer holds its place.
/// </summary>
public sealed class RedisRankCopyTests(RedisFixture redis) : IClassFixture<RedisFixture>, IAsyncLifetime
{
    private static readonly TimeSpan LoadTimeout = TimeSpan.FromSeconds(30);
    private readonly string _prefix = $"cscopy:{Guid.NewGuid():N}:";
    private readonly long _now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    private int _nonce;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (redis.Address == null) return;
        await using var store = await RedisLeaderboardStore.OpenAsync(redis.Address, _prefix);
        await store.ClearAsync();
    }

    private Task<RedisLeaderboardStore> OpenAsync(bool copy) => RedisLeaderboardStore.OpenAsync(redis.Require(), _prefix, rankCopy: copy);

    private async Task<RankEntry> UploadAsync(RedisLeaderboardStore store, string uid, int score, bool claim)
    {
        var result = await store.SubmitAsync(new ScoreSubmission(uid, score, $"nonce{Interlocked.Increment(ref _nonce):D12}", _now + 600, claim ? [1] : null, 0, _now));
        Assert.Equal(SubmitStatus.Accepted, result.Status);
        return result.Entry;
    }

    private static async Task AssertSameRanksAsync(RedisLeaderboardStore copied, RedisLeaderboardStore direct, IEnumerable<string> uids)
    {
        foreach (string uid in uids) Assert.Equal(await direct.GetRankAsync(uid), await copied.GetRankAsync(uid));
    }

    [SkippableFact]
    public async Task Each_rank_includes_the_upload_another_instance_just_acknowledged()
    {
        await using var writer = await OpenAsync(copy: false);
        await writer.ImportAsync(Enumerable.Range(0, 50).Select(i => new PlayerImport($"seed{i}", i % 7 * 10, [1])));
        await using var reader = await OpenAsync(copy: true);
        await reader.RankCopy!.WaitLoadedAsync(LoadTimeout);

        var random = new Random(5);
        var known = new Dictionary<string, int>();
        for (int i = 0; i < 300; i++)
        {
            // Few uids and few score values: raises, newcomers and ties on one score all come up.
            string uid = $"p{random.Next(40)}";
            int best = known.GetValueOrDefault(uid, -1);
            int score = Math.Max(best + 1, random.Next(8) * 10);
            var acknowledged = await UploadAsync(writer, uid, score, claim: best < 0);
            known[uid] = score;
            Assert.Equal(acknowledged, await reader.GetRankAsync(uid));
        }
        Assert.Equal(1, reader.RankCopy.Loads);
        Assert.Equal(default, await reader.GetRankAsync("nobody"));
        await AssertSameRanksAsync(reader, writer, known.Keys.Concat(Enumerable.Range(0, 50).Select(i => $"seed{i}")));
    }

    [SkippableFact]
    public async Task Ranks_asked_side_by_side_never_lag_an_upload_acknowledged_before_them()
    {
        // Many requests at once share catch-ups, whose replies may come back in any order.
        await using var writer = await OpenAsync(copy: false);
        await using var reader = await OpenAsync(copy: true);
        await reader.RankCopy!.WaitLoadedAsync(LoadTimeout);
        await UploadAsync(writer, "hot", 0, claim: true);
        int acknowledged = 0;
        using var stop = new CancellationTokenSource();
        var uploads = Task.Run(async () =>
        {
            for (int i = 1; !stop.IsCancellationRequested; i++)
            {
                await UploadAsync(writer, "hot", i, claim: false);
                if (i % 4 == 0) await UploadAsync(writer, $"other{i}", i, claim: true);
                Volatile.Write(ref acknowledged, i);
            }
        });
        var lags = 0;
        var readers = Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            for (int n = 0; n < 150; n++)
            {
                int before = Volatile.Read(ref acknowledged);
                if ((await reader.GetRankAsync("hot")).Score < before) Interlocked.Increment(ref lags);
            }
        })).ToArray();
        await Task.WhenAll(readers);
        stop.Cancel();
        await uploads;
        Assert.True(acknowledged > 10, $"only {acknowledged} uploads were acknowledged meanwhile");
        Assert.Equal(0, lags);
        Assert.Equal(1, reader.RankCopy.Loads);
        await AssertSameRanksAsync(reader, writer, ["hot", .. Enumerable.Range(1, acknowledged / 4).Select(i => $"other{4 * i}")]);
    }

    [SkippableFact]
    public async Task A_board_read_in_pages_while_uploads_go_on_is_copied_whole()
    {
        // More players than one page of the load, raised and joined while the copy reads the board.
        await using var writer = await OpenAsync(copy: false);
        await writer.ImportAsync(Enumerable.Range(0, 25_000).Select(i => new PlayerImport($"u{i}", i % 1000, [1])));
        using var stop = new CancellationTokenSource();
        var uploads = Task.Run(async () =>
        {
            var random = new Random(9);
            for (int i = 0; !stop.IsCancellationRequested; i++)
            {
                if (i % 3 == 0) await UploadAsync(writer, $"new{i}", random.Next(1000), claim: true);
                else await UploadAsync(writer, $"u{random.Next(25_000)}", 1000 + i, claim: false);
            }
        });
        await using var reader = await OpenAsync(copy: true);
        await reader.RankCopy!.WaitLoadedAsync(LoadTimeout);
        stop.Cancel();
        await uploads;

        var db = reader.Connection.GetDatabase();
        var everyone = (await db.SortedSetRangeByRankAsync(new RedisBoardKeys(_prefix).Board)).Select(v => (string)v!).ToList();
        Assert.True(everyone.Count > 25_000);
        await AssertSameRanksAsync(reader, writer, everyone);
    }

    [SkippableFact]
    public async Task A_player_added_without_the_stream_sends_ranks_back_to_Redis()
    {
        // As an instance of a build without the change stream would write: the board alone.
        await using var writer = await OpenAsync(copy: false);
        await writer.ImportAsync(Enumerable.Range(0, 10).Select(i => new PlayerImport($"s{i}", i, [1])));
        await using var reader = await OpenAsync(copy: true);
        await reader.RankCopy!.WaitLoadedAsync(LoadTimeout);
        await writer.Connection.GetDatabase().SortedSetAddAsync(new RedisBoardKeys(_prefix).Board, "elder", 50 * RedisLeaderboardStore.TieRange + RedisLeaderboardStore.TieRange - 1);

        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await reader.GetRankAsync("elder") != new RankEntry(1, 50))
        {
            Assert.True(DateTime.UtcNow < until, "the copy kept answering without the player written beside the stream");
            await Task.Delay(50);
        }
        Assert.Equal(new RankEntry(2, 9), await reader.GetRankAsync("s9"));
        Assert.Equal(1, reader.RankCopy.Loads);
    }

    [SkippableFact]
    public async Task A_late_reply_from_a_node_whose_stream_went_another_way_is_not_taken_for_an_older_one()
    {
        // During a failover two nodes hold the same stream up to an entry, then each takes writes of its own. A
        // catch-up answered by the new primary that comes back after one answered by the old must not count as
        // merely behind the copy: the copy lacks the new primary's writes.
        string exe = RedisFixture.FindOnPath("redis-server") ?? throw new SkipException("redis-server is not on PATH");
        var first = ConnectionMultiplexer.Connect(redis.Require());
        int port = RedisFixture.FreeLoopbackPort();
        using var other = RedisFixture.LaunchServer(exe, port);
        ConnectionMultiplexer? second = null;
        try
        {
            for (int i = 0; second == null; i++)
            {
                try { second = await ConnectionMultiplexer.ConnectAsync($"127.0.0.1:{port}"); }
                catch (RedisConnectionException) when (i < 50) { await Task.Delay(100); }
            }
            var keys = new RedisBoardKeys(_prefix);
            var (oldPrimary, newPrimary) = (first.GetDatabase(), second.GetDatabase());
            double Composite(int score) => score * (double)RedisLeaderboardStore.TieRange + RedisLeaderboardStore.TieRange - 1;
            async Task Write(IDatabase db, string id, string uid, int score)
            {
                await db.SortedSetAddAsync(keys.Board, uid, Composite(score));
                await db.StreamAddAsync(keys.Changes, uid, (long)Composite(score), messageId: id);
            }
            foreach (var db in new[] { oldPrimary, newPrimary }) await Write(db, "1-1", "shared", 10);

            var reads = new RoutedReads(oldPrimary);
            await using var view = new RedisRankView(reads, keys.Board, keys.Changes, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            await view.WaitLoadedAsync(LoadTimeout);
            await Write(oldPrimary, "5-1", "unacknowledged", 20);
            await Write(newPrimary, "3-1", "acknowledged", 30);

            var release = new TaskCompletionSource();
            reads.Next.Enqueue((newPrimary, release.Task));
            reads.Next.Enqueue((oldPrimary, Task.CompletedTask));
            var late = view.GetRankAsync("acknowledged").AsTask();
            var early = await view.GetRankAsync("acknowledged");
            Assert.Equal(default(RankEntry), early); // the old primary's copy: the new one's write is not in it
            reads.Default = newPrimary;
            release.SetResult();
            var answer = await late;
            Assert.True(answer is null || answer.Value.Score == 30, $"answered {answer} without the new primary's write");
        }
        finally
        {
            if (second != null) await second.DisposeAsync();
            other.Kill();
            await first.GetDatabase().KeyDeleteAsync([new RedisBoardKeys(_prefix).Board, new RedisBoardKeys(_prefix).Changes]);
            await first.DisposeAsync();
        }
    }

    /// <summary>Sends each read to the node queued for it, after its gate opens; otherwise to the default node.</summary>
    private sealed class RoutedReads(IDatabase initial) : IRedisBoardReads
    {
        public readonly System.Collections.Concurrent.ConcurrentQueue<(IDatabase Db, Task Gate)> Next = new();

        public volatile IDatabase Default = initial;

        public async Task<T> ReadAsync<T>(Func<IDatabase, Task<T>> call, bool isRead = true)
        {
            if (!Next.TryDequeue(out var route)) return await call(Default);
            await route.Gate;
            return await call(route.Db);
        }
    }

    public static TheoryData<string> LostPlaces => new() { "cleared", "stream deleted", "stream trimmed" };

    [SkippableTheory]
    [MemberData(nameof(LostPlaces))]
    public async Task A_copy_whose_stream_lost_its_place_loads_again(string loss)
    {
        await using var writer = await OpenAsync(copy: false);
        await writer.ImportAsync(Enumerable.Range(0, 20).Select(i => new PlayerImport($"s{i}", i, [1])));
        await using var reader = await OpenAsync(copy: true);
        await reader.RankCopy!.WaitLoadedAsync(LoadTimeout);
        Assert.Equal(new RankEntry(1, 19), await reader.GetRankAsync("s19"));

        var db = writer.Connection.GetDatabase();
        var changes = new RedisBoardKeys(_prefix).Changes;
        switch (loss)
        {
            case "cleared": await writer.ClearAsync(); break;
            case "stream deleted": await db.KeyDeleteAsync(changes); break;
            case "stream trimmed": await db.StreamTrimAsync(changes, 0); break;
        }
        await writer.ImportAsync([new PlayerImport("late", 100, [1])]);
        await UploadAsync(writer, "fresh", 50, claim: true);

        // The first rank after the loss is read from Redis while the copy loads again, and is right either way.
        await AssertSameRanksAsync(reader, writer, ["late", "fresh", "s19", "s0"]);
        await reader.RankCopy.WaitLoadedAsync(LoadTimeout);
        for (int i = 0; i < 100 && reader.RankCopy.Loads < 2; i++) await Task.Delay(20);
        Assert.Equal(2, reader.RankCopy.Loads);
        await AssertSameRanksAsync(reader, writer, ["late", "fresh", "s19", "s0", "nobody"]);
        Assert.Equal(loss == "cleared" ? new RankEntry(0, 0) : new RankEntry(3, 19), await reader.GetRankAsync("s19"));
    }
}
