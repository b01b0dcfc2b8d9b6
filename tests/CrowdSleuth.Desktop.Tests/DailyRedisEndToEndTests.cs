using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using CrowdSleuth.Server;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The daily case end to end on the Redis engine (the embedded SQLite server has its own test): the built game plays
/// the day's case headless in real time against a stand-alone-like server on Redis that it finds answering on its
/// configured address; the server replays the attempt through the simulation, and its score must be the total the
/// game showed, on the day's board too.
/// </summary>
public sealed partial class DailyRedisEndToEndTests
{
    const int GameTimeoutMs = 300_000;

    [GeneratedRegex(@"Daily case (\d{4}-\d\d-\d\d) finished: total (\d+)")]
    private static partial Regex Finished();

    [GeneratedRegex(@"Daily case \d{4}-\d\d-\d\d: scored (\d+), rank (\d+)")]
    private static partial Regex Scored();

    [SkippableFact]
    public async Task A_headless_attempt_on_a_redis_server_gets_the_score_the_client_showed()
    {
        string? exe = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        Skip.If(exe == null && Environment.GetEnvironmentVariable("CI") != "true", "redis-server is not on PATH");
        Assert.NotNull(exe);
        using var temp = new TempFolder();
        int redisPort = ScriptedHttpServer.UnusedPort();
        using var redis = Process.Start(new ProcessStartInfo(exe, ["--port", redisPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            await WaitForPortAsync(redisPort);
            int port = ScriptedHttpServer.UnusedPort();
            var settings = new LeaderboardSettings { Storage = StorageEngine.Redis, RedisConnection = $"127.0.0.1:{redisPort}" };
            await using (var server = await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = $"http://127.0.0.1:{port}", DataDir = temp.Combine("server"), Settings = settings }))
            {
                var (total, day) = PlayHeadless(temp, port);
                using var http = new HttpClient { BaseAddress = server.BaseAddress };
                using var list = JsonDocument.Parse(await http.GetStringAsync($"/daily/{day:yyyy-MM-dd}/ranklist/10"));
                var data = list.RootElement.GetProperty("data").EnumerateArray().Select(e => e.GetString()).ToArray();
                Assert.Equal(2, data.Length);
                Assert.Equal(total.ToString(CultureInfo.InvariantCulture), data[1]);
            }
        }
        finally
        {
            redis.Kill();
        }
    }

    /// <summary>Runs the game's daily case headless against the leaderboard on <paramref name="port"/>; the total it showed, and the day.</summary>
    static (int Total, DateOnly Day) PlayHeadless(TempFolder temp, int port)
    {
        string assets = AssetsFor(temp.Combine("assets"), port);
        using var game = GameProcess.Start(["--headless", "--daily", "--autoplay", "win:5", "--data-dir", temp.Combine("data"), "--assets", assets]);
        Assert.True(game.WaitForExit(GameTimeoutMs) == 0, game.Output);

        var finished = game.Lines.Select(l => Finished().Match(l)).Single(m => m.Success);
        int total = int.Parse(finished.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(total > 0, game.Output);
        var scored = game.Lines.Select(l => Scored().Match(l)).SingleOrDefault(m => m.Success);
        Assert.True(scored != null, game.Output);
        Assert.Equal(total, int.Parse(scored.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.Equal("1", scored.Groups[2].Value);
        return (total, DateOnly.ParseExact(finished.Groups[1].Value, "yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    /// <summary>The built asset folder, linked, with a configuration whose leaderboard is on <paramref name="port"/>.</summary>
    static string AssetsFor(string dir, int port)
    {
        string built = Path.Combine(AppContext.BaseDirectory, "assets");
        Directory.CreateDirectory(Path.Combine(dir, "texts"));
        foreach (string entry in Directory.EnumerateFileSystemEntries(built))
        {
            string name = Path.GetFileName(entry);
            if (name != "texts")
            {
                if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(dir, name), entry);
                else File.CreateSymbolicLink(Path.Combine(dir, name), entry);
            }
        }

        foreach (string file in Directory.EnumerateFiles(Path.Combine(built, "texts")))
        {
            string target = Path.Combine(dir, "texts", Path.GetFileName(file));
            if (Path.GetFileName(file) == "AppConfig.txt") File.WriteAllText(target, File.ReadAllText(file).Replace("127.0.0.1:3001", $"127.0.0.1:{port}"));
            else File.CreateSymbolicLink(target, file);
        }

        return dir;
    }

    static async Task WaitForPortAsync(int port)
    {
        for (int i = 0; i < 100; i++)
        {
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync("127.0.0.1", port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }

        throw new TimeoutException($"nothing listens on {port}");
    }
}
