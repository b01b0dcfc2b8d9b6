using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CrowdSleuth.Server;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

// Helpers of the leaderboard benchmark (bench/server/run.sh):
//   seed      --storage sqlite|redis --data DIR [--redis HOST:PORT --prefix P] --players N
//   daily     --url URL --content DIR --uploads FILE --players N [--seconds S --daily-conns C --upload-conns C]
//             (daily replays judged per second beside signed uploads per second: each alone, then both at once)
//   uploads   --players N --count M [--seed S] --out FILE   (signed upload paths, credentials in the query)
//   ranks     --players N --count M --out FILE              (get_rank paths of random seeded players)
//   plaintext --url URL                                      (bare Kestrel "Hello, World!" at /plaintext)
//   embedded  --data DIR --url URL                           (the leaderboard hosted in this console process)
//   memory    --data DIR --players N [--lookups M]           (seeds DIR when empty; managed bytes per player and rank latency)
//             [--storage redis --redis ADDR --prefix P]       (an instance's copy of a seeded Redis board instead)
//   keys      --data DIR [--threads T]                       (install-key look-ups per second on a seeded board, no key cache)
//   flood     --url URL --from ADDR --count N --seconds S [--reopen true]  (N idle connections from ADDR; connection-flood.sh)
//   probe     --url URL --from ADDR --clients K --rate R --seconds S [--path P]  (latency of K well-behaved clients)
//   stream    --urls U1,U2,.. --stop FILE [--writers W]      (signed uploads round-robin over instances until FILE exists;
//             each acknowledged one is read back from another instance; then every acknowledged score is checked)
var options = ParseOptions(args.Skip(1));
string Opt(string name, string? fallback = null) =>
    options.TryGetValue(name, out var v) ? v : fallback ?? throw new ArgumentException($"--{name} is required");

switch (args.FirstOrDefault())
{
    case "daily":
        await DailyBench.RunAsync(Opt("url"), Opt("content"), Opt("uploads"), int.Parse(Opt("players")),
            int.Parse(Opt("seconds", "10")), int.Parse(Opt("daily-conns", "32")), int.Parse(Opt("upload-conns", "64")), InstallKey);
        break;
    case "seed":
        await SeedAsync(Opt("storage"), Opt("data"), Opt("redis", "127.0.0.1:6379"), Opt("prefix", "crowdsleuth:"), int.Parse(Opt("players")));
        break;
    case "uploads":
        WriteUploads(int.Parse(Opt("players")), int.Parse(Opt("count")), int.Parse(Opt("seed", "7")), Opt("out"));
        break;
    case "ranks":
        WriteRanks(int.Parse(Opt("players")), int.Parse(Opt("count")), Opt("out"));
        break;
    case "plaintext":
        await RunPlaintextAsync(Opt("url"));
        break;
    case "embedded":
        await RunEmbeddedAsync(Opt("data"), Opt("url"));
        break;
    case "keys":
        await MeasureKeyLookupsAsync(Opt("data"), int.Parse(Opt("threads", "16")));
        break;
    case "flood":
        await CrowdSleuth.Server.LoadTool.ConnectionFlood.FloodAsync(new Uri(Opt("url")), System.Net.IPAddress.Parse(Opt("from")), int.Parse(Opt("count")), int.Parse(Opt("seconds")), Opt("reopen", "false") == "true");
        break;
    case "probe":
        await CrowdSleuth.Server.LoadTool.ConnectionFlood.ProbeAsync(new Uri(Opt("url")), System.Net.IPAddress.Parse(Opt("from")), int.Parse(Opt("clients", "10")),
            int.Parse(Opt("rate", "8")), int.Parse(Opt("seconds")), Opt("path", "/get_rank/Probe_FACE_LINEUP_p"));
        break;
    case "stream":
        return await StreamUploadsAsync(Opt("urls").Split(','), Opt("stop"), int.Parse(Opt("writers", "16")));
    case "memory" when Opt("storage", "sqlite") == "redis":
        await MeasureRankCopyMemoryAsync(Opt("redis", "127.0.0.1:6379"), Opt("prefix", "crowdsleuth:"), int.Parse(Opt("players")), int.Parse(Opt("lookups", "1000000")));
        break;
    case "memory":
        await MeasureMemoryAsync(Opt("data"), int.Parse(Opt("players")), int.Parse(Opt("lookups", "1000000")));
        break;
    default:
        Console.Error.WriteLine("usage: seed | uploads | ranks | plaintext | embedded (see Program.cs)");
        return 2;
}
return 0;

static Dictionary<string, string> ParseOptions(IEnumerable<string> args)
{
    var result = new Dictionary<string, string>();
    string? name = null;
    foreach (var a in args)
    {
        if (a.StartsWith("--", StringComparison.Ordinal)) name = a[2..];
        else if (name != null) { result[name] = a; name = null; }
    }
    return result;
}

static string Uid(int i) => $"P{i}_FACE_LINEUP_bench{i:x8}";

// Seeded scores spread over [0, 900000) so ties exist but are not the rule.
static int BaseScore(int i) => (int)((uint)(i * 2654435761u) % 900_000u);

// Install keys are derived from the uid, so that the upload generator can sign for any seeded player.
static string InstallKey(string uid) =>
    Base64Url.EncodeToString(HMACSHA256.HashData("crowdsleuth-bench"u8, Encoding.UTF8.GetBytes(uid)));

static async Task SeedAsync(string storage, string dataDir, string redis, string prefix, int players)
{
    var sealer = InstallKeySealer.FromSettings("", dataDir);
    IEnumerable<PlayerImport> Rows()
    {
        for (int i = 0; i < players; i++)
        {
            string uid = Uid(i);
            yield return new PlayerImport(uid, BaseScore(i), sealer.Seal(uid, Base64Url.DecodeFromChars(InstallKey(uid))));
        }
    }
    var watch = System.Diagnostics.Stopwatch.StartNew();
    if (storage == "redis")
    {
        await using var store = await RedisLeaderboardStore.OpenAsync(redis, prefix);
        await store.ClearAsync();
        await store.ImportAsync(Rows());
    }
    else
    {
        SqliteLeaderboardStore.Import(dataDir, Rows());
    }
    Console.WriteLine($"seeded {players} players into {storage} in {watch.Elapsed.TotalSeconds:0.0} s");
}

// Opens a seeded SQLite board and reports the managed memory it holds per player and the latency
// of a rank look-up straight on the store (no HTTP), so that boards of different sizes compare.
static async Task MeasureMemoryAsync(string dataDir, int players, int lookups)
{
    if (!File.Exists(Path.Combine(dataDir, SqliteLeaderboardStore.FileName))) await SeedAsync("sqlite", dataDir, "", "", players);
    long before = GC.GetTotalMemory(forceFullCollection: true);
    var watch = System.Diagnostics.Stopwatch.StartNew();
    await using var store = await SqliteLeaderboardStore.OpenAsync(dataDir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
    double loadSeconds = watch.Elapsed.TotalSeconds;
    long after = GC.GetTotalMemory(forceFullCollection: true);
    int count = store.PlayerCount;
    long structure = store.RankStructureBytes;

    var random = new Random(11);
    var uids = new string[lookups];
    for (int i = 0; i < lookups; i++) uids[i] = Uid(random.Next(count));
    var ticks = new long[lookups];
    for (int round = 0; round < 2; round++) // the first round warms up the JIT and the caches
    {
        for (int i = 0; i < lookups; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            var entry = await store.GetRankAsync(uids[i]);
            ticks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (entry.Rank == 0) throw new InvalidOperationException($"{uids[i]} has no rank");
        }
    }
    Array.Sort(ticks);
    double Micro(double q) => ticks[(int)Math.Min(ticks.Length - 1, q * ticks.Length)] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    using var self = System.Diagnostics.Process.GetCurrentProcess();
    self.Refresh();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"players {count}: load {loadSeconds:0.0} s; managed heap +{(after - before) / 1e6:0.0} MB = {(double)(after - before) / count:0.0} B/player; " +
        $"rank structure {structure / 1e6:0.0} MB = {(double)structure / count:0.0} B/player; working set {self.WorkingSet64 / 1e6:0} MB (peak {self.PeakWorkingSet64 / 1e6:0} MB); " +
        $"get_rank on the store p50 {Micro(0.5):0.00} µs, p99 {Micro(0.99):0.00} µs, max {Micro(1.0):0.0} µs over {lookups} look-ups"));
}

// The managed memory an instance's copy of a seeded Redis board holds per player, its load time, and
// the latency of a rank through the store (a catch-up with the change stream included).
static async Task MeasureRankCopyMemoryAsync(string redis, string prefix, int count, int lookups)
{
    long before = GC.GetTotalMemory(forceFullCollection: true);
    var watch = System.Diagnostics.Stopwatch.StartNew();
    await using var store = await RedisLeaderboardStore.OpenAsync(redis, prefix, rankCopy: true);
    await store.WaitForRankCopyAsync(TimeSpan.FromMinutes(10));
    double loadSeconds = watch.Elapsed.TotalSeconds;
    long after = GC.GetTotalMemory(forceFullCollection: true);
    var random = new Random(11);
    var ticks = new long[lookups];
    for (int i = 0; i < lookups; i++)
    {
        string uid = Uid(random.Next(count));
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var entry = await store.GetRankAsync(uid);
        ticks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        if (entry.Rank == 0) throw new InvalidOperationException($"{uid} has no rank");
    }
    Array.Sort(ticks);
    double Micro(double q) => ticks[(int)Math.Min(ticks.Length - 1, q * ticks.Length)] * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"players {count}: copy loaded in {loadSeconds:0.0} s; managed heap +{(after - before) / 1e6:0.0} MB = {(double)(after - before) / count:0.0} B/player; " +
        $"get_rank on the store, one at a time, p50 {Micro(0.5):0.0} µs, p99 {Micro(0.99):0.0} µs over {lookups} look-ups"));
}

static async Task MeasureKeyLookupsAsync(string dataDir, int threads)
{
    await using var store = await SqliteLeaderboardStore.OpenAsync(dataDir, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, keyCacheSize: 0);
    int count = store.PlayerCount;
    long done = 0;
    var watch = System.Diagnostics.Stopwatch.StartNew();
    var workers = Enumerable.Range(0, threads).Select(t => Task.Run(async () =>
    {
        var random = new Random(t);
        while (watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            if (await store.GetInstallKeyAsync(Uid(random.Next(count))) == null) throw new InvalidOperationException("missing key");
            Interlocked.Increment(ref done);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    Console.WriteLine($"{threads} threads: {done / watch.Elapsed.TotalSeconds:0} key look-ups/s");
}

static void WriteUploads(int players, int count, int seed, string path)
{
    var random = new Random(seed);
    long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    using var file = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
    var raises = new Dictionary<int, int>();
    for (int j = 0; j < count; j++)
    {
        int i = random.Next(players);
        raises[i] = raises.GetValueOrDefault(i) + 1;
        string uid = Uid(i);
        int score = BaseScore(i) + raises[i] + (seed == 7 ? 1000 : 0); // new bests, also after a warm-up list
        string nonce = UploadSigner.CreateNonce();
        string sig = UploadSigner.ComputeSignature(InstallKey(uid), uid, score, nonce, now);
        file.Write(string.Create(CultureInfo.InvariantCulture, $"/update_score/{uid}/{score}?ts={now}&nonce={nonce}&sig={sig}\n"));
    }
}

static void WriteRanks(int players, int count, string path)
{
    var random = new Random(11);
    using var file = new StreamWriter(path, false, new UTF8Encoding(false), 1 << 20);
    for (int j = 0; j < count; j++) file.Write($"/get_rank/{Uid(random.Next(players))}\n");
}

static async Task RunPlaintextAsync(string url)
{
    var builder = WebApplication.CreateSlimBuilder();
    builder.Logging.ClearProviders();
    builder.WebHost.UseUrls(url);
    var app = builder.Build();
    app.MapGet("/plaintext", () => Results.Text("Hello, World!"));
    await app.RunAsync();
}

static async Task RunEmbeddedAsync(string dataDir, string url)
{
    using var loggers = LoggerFactory.Create(l => l.AddSimpleConsole(o => o.SingleLine = true));
    await using var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions
    {
        Url = url,
        DataDir = dataDir,
        LoggerProvider = new ForwardingProvider(loggers),
    });
    Console.WriteLine($"embedded leaderboard on {server.BaseAddress}; press Ctrl+C to stop");
    var stop = new TaskCompletionSource();
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        stop.TrySetResult();
    });
    await stop.Task;
}

// Uploads raise each writer's own uid by one, round-robin over the instances, for as long as the
// stop file is absent; after ten acknowledged raises the writer moves on to a new uid, so that an
// upload lost in a failover is not hidden by a later raise of the same uid. Counted: acknowledged
// uploads, 503s, any other status (5xx apart), the longest time without an acknowledgement, and
// reads from another instance that showed less than the score just acknowledged (stale). At the
// end every uid's last acknowledged score is read back: lost.
static async Task<int> StreamUploadsAsync(string[] urls, string stopFile, int writers)
{
    using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    var clock = System.Diagnostics.Stopwatch.StartNew();
    double startedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
    var acked = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
    var statuses = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
    var ackedAt = new System.Collections.Concurrent.ConcurrentDictionary<string, (double Seconds, string Url)>();
    var lostUids = new System.Collections.Concurrent.ConcurrentBag<string>();
    long lastAck = 0, longestGap = 0, stale = 0, total = 0, refusalsShown = 0;
    var gaps = new System.Collections.Concurrent.ConcurrentBag<(double From, double To)>();
    string run = Guid.NewGuid().ToString("N")[..8];

    void Count(string what) => statuses.AddOrUpdate(what, 1, (_, c) => c + 1);
    void Acked()
    {
        long now = clock.ElapsedTicks, last = Interlocked.Exchange(ref lastAck, now);
        long gap = now - last;
        if (gap > System.Diagnostics.Stopwatch.Frequency / 5) gaps.Add(((double)last / System.Diagnostics.Stopwatch.Frequency, (double)now / System.Diagnostics.Stopwatch.Frequency));
        for (long seen = Interlocked.Read(ref longestGap); gap > seen && Interlocked.CompareExchange(ref longestGap, gap, seen) != seen;) seen = Interlocked.Read(ref longestGap);
    }

    var tasks = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
    {
        const int RaisesPerUid = 10;
        int generation = 0;
        string uid = $"S{run}_{w}_0", key = UploadSigner.CreateInstallKey();
        bool claimed = false;
        for (int n = 0, score = 1; !File.Exists(stopFile); n++, score++)
        {
            if (acked.TryGetValue(uid, out int done) && done >= RaisesPerUid)
            {
                uid = $"S{run}_{w}_{++generation}";
                key = UploadSigner.CreateInstallKey();
                claimed = false;
                score = 1;
            }

            string url = urls[(w + n) % urls.Length];
            var signed = UploadSigner.Sign(key, uid, score, DateTimeOffset.UtcNow, includeKey: !claimed);
            Interlocked.Increment(ref total);
            try
            {
                using var response = await http.GetAsync($"{url}/update_score/{uid}/{score}{signed.Query}");
                int status = (int)response.StatusCode;
                Count(status == 200 || status == 503 ? status.ToString(CultureInfo.InvariantCulture) : status >= 500 ? "other 5xx" : status.ToString(CultureInfo.InvariantCulture));
                if (status == 503) await Task.Delay(20);
                if (status is >= 400 and < 500 && Interlocked.Increment(ref refusalsShown) <= 5)
                {
                    string body = await response.Content.ReadAsStringAsync();
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"refused: {uid} score {score} claim {!claimed} by {url} {clock.Elapsed.TotalSeconds:F2} s into the stream: {status} {body}"));
                }
                if (status != 200) continue;
                claimed = true;
                acked[uid] = score;
                ackedAt[uid] = (clock.Elapsed.TotalSeconds, url);
                Acked();
                string other = urls[(w + n + 1) % urls.Length];
                using var read = await http.GetAsync($"{other}/get_rank/{uid}");
                if (read.IsSuccessStatusCode && RankScore(await read.Content.ReadAsStringAsync()) < score) Interlocked.Increment(ref stale);
            }
            catch (HttpRequestException)
            {
                Count("no answer");
            }
            catch (TaskCanceledException)
            {
                Count("timed out");
            }
        }
    })).ToArray();
    await Task.WhenAll(tasks);

    int lost = 0;
    foreach (var (uid, score) in acked)
    {
        foreach (string url in urls)
        {
            for (int attempt = 0; ; attempt++)
            {
                using var read = await http.GetAsync($"{url}/get_rank/{uid}");
                if (read.IsSuccessStatusCode)
                {
                    if (RankScore(await read.Content.ReadAsStringAsync()) < score) { lost++; lostUids.Add(uid); }
                    break;
                }
                if (attempt == 50) { lost++; break; }
                await Task.Delay(200);
            }
        }
    }
    double seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"uploads {total} in {seconds:F1} s; acknowledged {statuses.GetValueOrDefault("200")}; 503 {statuses.GetValueOrDefault("503")}; other 5xx {statuses.GetValueOrDefault("other 5xx")}; " +
        $"longest gap {TimeSpan.FromTicks(longestGap * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency).TotalSeconds:F2} s; stale reads {stale}; lost acknowledged (uid x instance) {lost}"));
    // Every stretch of over 0.2 s without an acknowledgement, from the one before to the one after, in Unix time.
    Console.WriteLine("gaps: " + string.Join(" ", gaps.OrderBy(g => g.From).Select(g => string.Create(CultureInfo.InvariantCulture, $"{startedAt + g.From:F2}-{startedAt + g.To:F2}"))));
    Console.WriteLine("statuses: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Key}: {s.Value}")));
    foreach (string uid in lostUids.Distinct().Take(10))
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"lost: {uid} score {acked[uid]} acknowledged by {ackedAt[uid].Url} {ackedAt[uid].Seconds:F2} s into the stream"));
    return lost == 0 && statuses.GetValueOrDefault("other 5xx") == 0 ? 0 : 1;
}

static int RankScore(string json)
{
    using var doc = System.Text.Json.JsonDocument.Parse(json);
    return doc.RootElement.GetProperty("score").GetInt32();
}

sealed class ForwardingProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
