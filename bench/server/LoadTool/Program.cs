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
//   uploads   --players N --count M [--seed S] --out FILE   (signed upload paths, credentials in the query)
//   ranks     --players N --count M --out FILE              (get_rank paths of random seeded players)
//   plaintext --url URL                                      (bare Kestrel "Hello, World!" at /plaintext)
//   embedded  --data DIR --url URL                           (the leaderboard hosted in this console process)
var options = ParseOptions(args.Skip(1));
string Opt(string name, string? fallback = null) =>
    options.TryGetValue(name, out var v) ? v : fallback ?? throw new ArgumentException($"--{name} is required");

switch (args.FirstOrDefault())
{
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
