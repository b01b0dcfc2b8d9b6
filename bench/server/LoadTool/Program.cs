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
//   keys      --data DIR [--threads T]                       (install-key look-ups per second on a seeded board, no key cache)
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

sealed class ForwardingProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
