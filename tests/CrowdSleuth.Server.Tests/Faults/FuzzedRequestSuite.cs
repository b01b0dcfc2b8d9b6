using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using CrowdSleuth.Server.Storage;
using CrowdSleuth.Server.Tests.Support;
using Microsoft.Extensions.Logging;
using Xunit.Abstractions;

namespace CrowdSleuth.Server.Tests.Faults;

/// <summary>
/// The fuzz runs measure the process's managed memory, so they run alone, after the other tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string Name = "Leaderboard under fuzzed requests";
}

/// <summary>
/// 10^5 fuzzed, forged and replayed requests, with valid uploads mixed in, from many concurrent raw clients
/// against a real server on loopback, once per storage engine; then a smaller pass with the rate limit on.
/// </summary>
public abstract class FuzzedRequestSuite(ITestOutputHelper output) : IAsyncLifetime
{
    private const int Requests = 100_000;

    /// <summary>Requests before the memory baseline is taken: the server's pools, caches and JIT have settled by then.</summary>
    private const int WarmUp = 10_000;

    private const int Clients = 48;

    /// <summary>
    /// Allowed growth of managed memory after a full GC, from the baseline to the end: a fixed slack, plus, for each
    /// upload accepted meanwhile, room for the nonce the server must remember for twice the signature window.
    /// </summary>
    private const long MemorySlack = 4L << 20, MemoryPerAcceptedUpload = 512;

    private const int Seed = 20261224;

    /// <summary>A hang guard for a whole run, far beyond its usual length.</summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    protected readonly string DataDir = Path.Combine(Path.GetTempPath(), "cs-fuzz-" + Guid.NewGuid().ToString("N"));

    protected abstract LeaderboardSettings EngineSettings();

    public virtual Task InitializeAsync() => Task.CompletedTask;

    public virtual Task DisposeAsync()
    {
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
        return Task.CompletedTask;
    }

    [SkippableFact]
    public async Task A_hundred_thousand_fuzzed_forged_and_replayed_requests_crash_nothing_accept_no_forgery_and_leave_memory_flat()
    {
        var settings = EngineSettings();
        settings.RateLimit.Enabled = false; // the limit would only slow the run down; the pass below keeps it on
        settings.MaxRankList = 1000;        // one rank list then holds the whole board
        var errors = new LogCapture(LogLevel.Error);
        await using var server = await StartAsync(settings, errors);
        var run = new FuzzRun(server.BaseAddress, settings.SignatureWindowSeconds, rateLimited: false);
        using var guard = new CancellationTokenSource(RunLimit);

        long atStart = ManagedBytesAfterFullGc();
        var clock = Stopwatch.StartNew();
        await run.ClaimAllAsync(16, null, guard.Token);
        Assert.Equal(run.Players.Length, run.ValidAccepted);
        await run.RunAsync(WarmUp, Clients, Seed, null, guard.Token);
        long baseline = ManagedBytesAfterFullGc();
        int acceptedBefore = run.ValidAccepted, sentBefore = run.Sent;
        await run.RunAsync(Requests, Clients, Seed, null, guard.Token);
        long end = ManagedBytesAfterFullGc();
        clock.Stop();

        // The remembered nonces outlive the process: replays to a restarted server on the same board are refused too.
        await server.StopAsync();
        await using var restarted = await StartAsync(settings, errors);
        run.Retarget(restarted.BaseAddress);
        int replayedAfterRestart = await run.ReplayRememberedAsync(16, guard.Token);

        long bound = MemorySlack + MemoryPerAcceptedUpload * (run.ValidAccepted - acceptedBefore);
        double growthMiB = (end - baseline) / 1048576.0;
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"{settings.Storage}: {run.Sent} requests from {Clients} clients in {clock.Elapsed.TotalSeconds:0.0} s; " +
            $"{run.FiveXx} answers 5xx ({run.VersionRefusals} more 505 to unsupported HTTP versions), {errors.Count} error log lines, " +
            $"{run.ForgedAccepted} forged or replayed uploads accepted (with {replayedAfterRestart} more replays after a restart), " +
            $"{run.ValidAccepted} valid uploads accepted, {run.NoAnswer} hang-ups without an answer; " +
            $"managed memory after a full GC {atStart / 1048576.0:0.0} MiB before the first request, {baseline / 1048576.0:0.0} MiB after {sentBefore} requests, {end / 1048576.0:0.0} MiB at the end " +
            $"({growthMiB:+0.00;-0.00} MiB, {(double)(end - baseline) / (run.Sent - sentBefore):0} B a request; " +
            $"bound {bound / 1048576.0:0.0} MiB = {MemorySlack >> 20} MiB + {MemoryPerAcceptedUpload} B × {run.ValidAccepted - acceptedBefore} uploads accepted meanwhile)");
        Report(figures, run, errors);

        await AssertAliveAsync(restarted);
        Assert.True(run.Sent >= Requests, $"only {run.Sent} requests went out. {figures}");
        Assert.True(run.ProblemCount == 0, $"{run.ProblemCount} unexpected answers. {figures}");
        Assert.True(run.FiveXx == 0, $"{run.FiveXx} answers were 5xx. {figures}");
        Assert.True(errors.Count == 0, $"the server logged {errors.Count} errors. {figures}");
        Assert.True(run.ForgedAccepted == 0, $"{run.ForgedAccepted} forged or replayed uploads were accepted. {figures}");
        Assert.True(run.Count(ProbeKind.Replay, 409) > 1000 && run.Count(ProbeKind.Forged) > 10_000, $"too few replays or forgeries reached the server. {figures}");
        await AssertBoardIsTheModelAsync(restarted, run, figures);
        Assert.True(end - baseline <= bound, $"managed memory grew by {growthMiB:0.00} MiB. {figures}");
    }

    [SkippableFact]
    public async Task With_the_rate_limit_on_every_refusal_of_a_fuzzed_run_is_a_4xx_and_the_limit_answers_429()
    {
        var settings = EngineSettings();
        settings.MaxRankList = 1000;
        var errors = new LogCapture(LogLevel.Error);
        await using var server = await StartAsync(settings, errors);
        var run = new FuzzRun(server.BaseAddress, settings.SignatureWindowSeconds, rateLimited: true, players: 40);
        using var guard = new CancellationTokenSource(RunLimit);
        // Each client has a loopback address of its own, so the limit sees 40 clients, each past its burst at times.
        IPAddress[] claimers = Enumerable.Range(1, 40).Select(i => IPAddress.Parse($"127.0.1.{i}")).ToArray();
        IPAddress[] clients = Enumerable.Range(2, 40).Select(i => IPAddress.Parse($"127.0.0.{i}")).ToArray();

        await run.ClaimAllAsync(claimers.Length, claimers, guard.Token);
        Assert.Equal(run.Players.Length, run.ValidAccepted);
        var clock = Stopwatch.StartNew();
        await run.RunAsync(run.Sent + 8000, clients.Length, Seed, clients, guard.Token);
        clock.Stop();

        int limited = Enum.GetValues<ProbeKind>().Sum(k => run.Count(k, 429));
        string figures = string.Create(CultureInfo.InvariantCulture,
            $"{settings.Storage}, rate limit {settings.RateLimit.PermitsPerSecond}/s burst {settings.RateLimit.Burst} per address: " +
            $"{run.Sent} requests from {clients.Length} addresses in {clock.Elapsed.TotalSeconds:0.0} s; {limited} answered 429, " +
            $"{run.FiveXx} answers 5xx ({run.VersionRefusals} more 505 to unsupported HTTP versions), {errors.Count} error log lines, " +
            $"{run.ForgedAccepted} forged or replayed uploads accepted, {run.ValidAccepted} valid uploads accepted");
        Report(figures, run, errors);

        await AssertAliveAsync(server);
        Assert.True(limited > 0, $"the limit never answered 429. {figures}");
        Assert.True(run.ProblemCount == 0, $"{run.ProblemCount} unexpected answers. {figures}");
        Assert.True(run.FiveXx == 0, $"{run.FiveXx} answers were 5xx. {figures}");
        Assert.True(errors.Count == 0, $"the server logged {errors.Count} errors. {figures}");
        Assert.True(run.ForgedAccepted == 0, $"{run.ForgedAccepted} forged or replayed uploads were accepted. {figures}");
        await AssertBoardIsTheModelAsync(server, run, figures);
    }

    private async Task<LeaderboardServer> StartAsync(LeaderboardSettings settings, LogCapture errors) =>
        await LeaderboardServer.StartAsync(new LeaderboardServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = DataDir,
            Settings = settings,
            LoggerProvider = errors,
            // Warnings and worse only: a line per request would cost more than the requests.
            MinimumLogLevel = LogLevel.Warning,
        });

    private void Report(string figures, FuzzRun run, LogCapture errors)
    {
        output.WriteLine(figures);
        output.WriteLine("Answers by kind of request:\n" + run.Histogram());
        foreach (string problem in run.Problems) output.WriteLine("PROBLEM " + problem);
        foreach (var entry in errors.Entries.Take(20)) output.WriteLine($"SERVER {entry.Level} {entry.Category}: {entry.Text}");
    }

    /// <summary>
    /// Live managed bytes after full, blocking, compacting collections: the heap less its free space, as the last
    /// full collection measured it (GC.GetTotalMemory can under-report, even below zero, under the regions GC).
    /// </summary>
    private static long ManagedBytesAfterFullGc()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        GCMemoryInfo info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return info.HeapSizeBytes - info.FragmentedBytes;
    }

    private static async Task AssertAliveAsync(LeaderboardServer server)
    {
        var (status, body) = await GetAsync(server, "/health", 0);
        Assert.True(status == 200, $"health answered {status} {body}");
    }

    /// <summary>
    /// A GET from a loopback address of its own for each <paramref name="client"/>, so that checks after a
    /// rate-limited run are not refused by the limit the run used up.
    /// </summary>
    private static async Task<(int Status, string Body)> GetAsync(LeaderboardServer server, string target, int client)
    {
        var address = new IPEndPoint(IPAddress.Parse(server.BaseAddress.Host), server.BaseAddress.Port);
        using var connection = new RawHttpConnection(address, IPAddress.Parse($"127.0.{2 + client / 250}.{1 + client % 250}"));
        byte[] request = System.Text.Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\n\r\n");
        RawResponse reply = (await connection.SendAsync(request, 1, head: false, CancellationToken.None))[0];
        return (reply.Status, reply.BodyText);
    }

    /// <summary>The board holds exactly the players the valid uploads reached, each with its best accepted score, best first.</summary>
    private static async Task AssertBoardIsTheModelAsync(LeaderboardServer server, FuzzRun run, string figures)
    {
        var (listStatus, listBody) = await GetAsync(server, "/get_ranklist/1000", 0);
        Assert.Equal(200, listStatus);
        using var doc = JsonDocument.Parse(listBody);
        string[] data = doc.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetString()!).ToArray();
        var rows = Enumerable.Range(0, data.Length / 2).Select(i => (Uid: data[2 * i], Score: int.Parse(data[2 * i + 1], CultureInfo.InvariantCulture))).ToList();

        Assert.True(rows.Count == run.Best.Count, $"the board has {rows.Count} players, the valid uploads reached {run.Best.Count}. {figures}");
        // The board keeps uids in normalisation form C, whatever form the uploads sent.
        var bestByUid = run.Best.ToDictionary(p => p.Key.Normalize(System.Text.NormalizationForm.FormC), p => p.Value, StringComparer.Ordinal);
        foreach (var (uid, score) in rows)
            Assert.True(bestByUid.TryGetValue(uid, out int best) && best == score, $"{uid} has {score} on the board, its best valid upload was {best}. {figures}");
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.First.Score >= p.Second.Score), "the rank list is not best first");

        // A uid's rank is its place in the list; a uid no valid upload named has none.
        var asked = rows.Select((row, i) => (Uid: row.Uid, Expected: $"{{\"rank\":{i + 1},\"score\":{row.Score}}}"))
            .Concat(run.Ghosts.Select(g => (Uid: g, Expected: "{\"rank\":0,\"score\":0}"))).ToList();
        var answers = await Task.WhenAll(asked.Select((a, i) => GetAsync(server, "/get_rank/" + Uri.EscapeDataString(a.Uid), 1 + i)));
        for (int i = 0; i < asked.Count; i++)
            Assert.Equal((200, asked[i].Expected), answers[i]);
    }
}

public sealed class SqliteFuzzedRequestTests(ITestOutputHelper output) : FuzzedRequestSuite(output)
{
    protected override LeaderboardSettings EngineSettings() => new() { Storage = StorageEngine.Sqlite };
}

[Collection(FuzzCollection.Name)]
public sealed class RedisFuzzedRequestTests(RedisFixture redis, ITestOutputHelper output) : FuzzedRequestSuite(output), IClassFixture<RedisFixture>
{
    private readonly string _prefix = $"csfuzz:{Guid.NewGuid():N}:";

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
