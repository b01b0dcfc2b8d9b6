using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using CrowdSleuth.Server.Security;
using CrowdSleuth.Server.Tests.Support;
using Xunit.Abstractions;

namespace CrowdSleuth.Server.Tests.Faults;

/// <summary>
/// Real processes: a Redis primary, its replica and three Sentinels on loopback ports, and three
/// server instances that reach the board through the Sentinels. The primary is killed during a
/// stream of uploads; no acknowledged upload may be lost, and no request may fail with a 5xx
/// other than 503. Skipped only when redis-server is not installed. It runs alone, after the
/// parallel tests, so that its load does not push their Redis calls past their deadlines.
/// </summary>
[Collection(RealProcesses.Name)]
public sealed class RedisFailoverTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Service = "csboard";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-failover-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Process> _redis = [];
    private readonly List<TestBoard> _boards = [];
    private string _exe = "";

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var board in _boards) await board.DisposeAsync();
        foreach (var process in _redis.Values) Stop(process);
        Directory.Delete(_dir, recursive: true);
    }

    [SkippableFact]
    public async Task Killing_the_primary_during_uploads_loses_no_acknowledged_upload_and_answers_only_503_meanwhile()
    {
        _exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists) ?? "";
        Skip.If(_exe == "", "redis-server is not on PATH");

        int primary = FreePort(), replica = FreePort();
        await StartRedisAsync("primary", primary);
        await StartRedisAsync("replica", replica, "--replicaof", "127.0.0.1", primary.ToString());
        var sentinels = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            int port = FreePort();
            string conf = Path.Combine(_dir, $"sentinel{i}.conf");
            File.WriteAllLines(conf,
            [
                $"port {port}", "bind 127.0.0.1", "daemonize no", $"dir {_dir}",
                $"sentinel monitor {Service} 127.0.0.1 {primary} 2",
                $"sentinel down-after-milliseconds {Service} 1000",
                $"sentinel failover-timeout {Service} 4000",
            ]);
            await StartRedisAsync($"sentinel{i}", port, conf, "--sentinel");
            sentinels.Add(port);
        }
        await WaitForAsync(async () => (await RedisAsync(primary, "INFO replication")).Contains("connected_slaves:1"), "the replica to connect");

        string serverKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        string connection = string.Join(",", sentinels.Select(p => $"127.0.0.1:{p}")) + $",serviceName={Service}";
        for (int i = 0; i < 3; i++)
        {
            var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = connection, ServerKey = serverKey, RankListCacheMilliseconds = 0, MaxScoreRisePerMinute = 0 };
            settings.RateLimit.Enabled = false;
            var board = await TestBoard.StartAsync(settings, Path.Combine(_dir, $"server{i}"));
            board.Http.Timeout = TimeSpan.FromSeconds(15);
            _boards.Add(board);
        }

        var acked = new ConcurrentDictionary<string, int>();
        var failures = new ConcurrentBag<string>();
        var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
        long lastAckTicks = 0;
        using var stop = new CancellationTokenSource();
        var clock = Stopwatch.StartNew();
        var writers = Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
        {
            string uid = $"W{w}", key = UploadSigner.CreateInstallKey();
            bool claimed = false;
            for (int n = 0, score = 1; !stop.IsCancellationRequested; n++, score++)
            {
                Reply reply;
                try
                {
                    reply = await _boards[(w + n) % 3].UploadAsync(uid, score, key, includeKey: !claimed);
                }
                catch (HttpRequestException ex)
                {
                    failures.Add($"{uid} {score}: {ex.Message}");
                    continue;
                }
                statuses.AddOrUpdate(reply.Status, 1, (_, c) => c + 1);
                if (reply.Status == HttpStatusCode.OK)
                {
                    claimed = true;
                    acked[uid] = reply.RankAndScore.Score;
                    Interlocked.Exchange(ref lastAckTicks, clock.Elapsed.Ticks);
                }
                else if (reply.Status != HttpStatusCode.ServiceUnavailable)
                {
                    failures.Add($"{uid} {score}: {(int)reply.Status} {reply.Body}");
                }
                else
                {
                    await Task.Delay(50);
                }
            }
        })).ToArray();

        await WaitForAsync(() => Task.FromResult(acked.Count == 12), "every writer's first acknowledged upload");
        await Task.Delay(1000);
        var killedAt = clock.Elapsed;
        _redis["primary"].Kill();
        await _redis["primary"].WaitForExitAsync();
        output.WriteLine($"primary killed at {killedAt.TotalSeconds:F2} s");

        // A supervisor brings the lost node back as a replica of whichever node the Sentinels promoted.
        await WaitForAsync(async () => (await RedisAsync(sentinels[0], $"SENTINEL get-master-addr-by-name {Service}")).Contains(replica.ToString()), "the replica's promotion");
        var promotedAt = clock.Elapsed;
        await StartRedisAsync("primary", primary, "--replicaof", "127.0.0.1", replica.ToString());
        await WaitForAsync(() => Task.FromResult(new TimeSpan(Interlocked.Read(ref lastAckTicks)) > promotedAt), "uploads to be acknowledged again", seconds: 60);
        var resumedAt = new TimeSpan(Interlocked.Read(ref lastAckTicks));
        await Task.Delay(1500);
        await stop.CancelAsync();
        await Task.WhenAll(writers);

        output.WriteLine($"promoted after {(promotedAt - killedAt).TotalSeconds:F2} s; uploads acknowledged again {(resumedAt - killedAt).TotalSeconds:F2} s after the kill");
        output.WriteLine(string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}")));
        Assert.Empty(failures);
        // Every acknowledged score is on the board, through every instance and each of its read connections in turn.
        int reads = new LeaderboardSettings().RedisReadConnections;
        foreach (var (uid, score) in acked)
            for (int i = 0; i < 3; i++)
                for (int r = 0; r < reads; r++)
                    Assert.True((await _boards[i].RankAsync(uid)).Score >= score, $"{uid}: acknowledged {score}, board has less");
    }

    private async Task StartRedisAsync(string name, int port, params string[] extra)
    {
        var start = new ProcessStartInfo(_exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool sentinel = extra.Contains("--sentinel");
        foreach (var arg in sentinel ? extra : ["--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dir,
                     "--repl-diskless-sync", "yes", "--repl-diskless-sync-delay", "0", "--daemonize", "no", .. extra])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _redis[name] = process;
        await WaitForAsync(async () => (await RedisAsync(port, "PING")).Contains("PONG"), $"{name} to answer PING");
    }

    /// <summary>One command over a fresh connection, the reply as text; empty when nothing answers.</summary>
    private static async Task<string> RedisAsync(int port, string command)
    {
        try
        {
            using var client = new TcpClient();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            var stream = client.GetStream();
            string[] words = command.Split(' ');
            string request = $"*{words.Length}\r\n" + string.Concat(words.Select(w => $"${w.Length}\r\n{w}\r\n"));
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request), timeout.Token);
            var buffer = new byte[8192];
            int n = await stream.ReadAsync(buffer, timeout.Token);
            return System.Text.Encoding.ASCII.GetString(buffer, 0, n);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            return "";
        }
    }

    /// <summary>Polls until the condition holds; a guard against hanging, not a measure of speed.</summary>
    private static async Task WaitForAsync(Func<Task<bool>> condition, string what, int seconds = 30)
    {
        var deadline = Stopwatch.StartNew();
        while (!await condition())
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail($"gave up waiting for {what}");
            await Task.Delay(100);
        }
    }

    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealProcesses
{
    public const string Name = "Real processes, run alone";
}
