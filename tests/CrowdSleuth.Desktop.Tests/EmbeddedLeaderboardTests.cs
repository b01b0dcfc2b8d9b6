using System.Net.Sockets;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Server;
using CrowdSleuth.Tests.Shared;

namespace CrowdSleuth.Desktop.Tests;

public sealed class EmbeddedLeaderboardTests
{
    static bool Listening(int port)
    {
        using var c = new TcpClient();
        try
        {
            c.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public async Task Starts_when_nothing_answers_serves_the_game_and_stops_when_disposed()
    {
        int port = ScriptedHttpServer.UnusedPort();
        using var world = new DesktopWorld($"http://127.0.0.1:{port}");
        // Registered as the entry does, in the host's services.
        world.Host.Services.Set<IUploadSigner>(new LeaderboardUploadSigner(world.DataDir));

        IAsyncDisposable? handle = await EmbeddedLeaderboard.EnsureRunningAsync(world.Config, world.DataDir);
        Assert.NotNull(handle);
        Assert.Contains(world.Host.LogCapture.Messages, m => m.StartsWith($"Leaderboard: embedded server started at http://127.0.0.1:{port}", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(world.DataDir, EmbeddedLeaderboard.DataFolder, CrowdSleuth.Server.Storage.SqliteLeaderboardStore.FileName)));

        world.Await(world.Requester.RequestNickname());
        Assert.NotEqual("Local", world.Player.nickName);
        Assert.Contains("NickName: " + world.Player.nickName, world.Host.LogCapture.Messages);

        world.Await(world.Requester._RequestUploadScore(1200));
        world.Await(world.Requester._RequestUploadScore(1500));
        Assert.Equal((1, 1500), (world.Player.maxRank, world.Player.maxScore));
        Assert.Empty(world.Errors);

        await handle.DisposeAsync();
        Assert.False(Listening(port));
    }

    [Fact]
    public async Task Judges_daily_replays_with_the_content_folder_the_game_was_given()
    {
        int port = ScriptedHttpServer.UnusedPort();
        using var world = new DesktopWorld($"http://127.0.0.1:{port}");
        // A folder with no tables: the server must look there, not in the assets beside the program.
        string content = DesktopWorld.TempDir();

        IAsyncDisposable? handle = await EmbeddedLeaderboard.EnsureRunningAsync(
            world.Config, world.DataDir, new EngineLoggerProvider(world.Host.Logger), contentDir: content);
        Assert.NotNull(handle);
        try
        {
            string unavailable = Assert.Single(world.Host.LogCapture.Messages, m => m.Contains("Daily case unavailable", StringComparison.Ordinal));
            Assert.Contains(content, unavailable);
        }
        finally
        {
            await handle.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Starts_nothing_when_the_port_already_answers(bool ourServer)
    {
        string data = DesktopWorld.TempDir();
        await using LeaderboardServer? running = ourServer
            ? await LeaderboardServer.StartAsync(new LeaderboardServerOptions { Url = "http://127.0.0.1:0", DataDir = data })
            : null;
        using var other = new ScriptedHttpServer(_ => ScriptedReply.WithStatus(404));
        string address = running?.BaseAddress.GetLeftPart(UriPartial.Authority) ?? other.BaseAddress;
        using var world = new DesktopWorld(address);

        IAsyncDisposable? handle = await EmbeddedLeaderboard.EnsureRunningAsync(world.Config, world.DataDir);

        Assert.Null(handle);
        Assert.False(Directory.Exists(Path.Combine(world.DataDir, EmbeddedLeaderboard.DataFolder)));
        if (ourServer)
        {
            Assert.Contains($"Leaderboard: using the server already running at {address}", world.Host.LogCapture.Messages);
            Assert.Empty(world.Errors);
        }
        else
        {
            Assert.Equal(new[] { $"Leaderboard: something else answers at {address}; no embedded server" }, world.Errors);
        }
    }

    [Theory]
    [InlineData("http://192.0.2.7:3001")]
    [InlineData("http://leaderboard.example:3001")]
    [InlineData("https://127.0.0.1:3001")]
    [InlineData("")]
    public async Task Starts_nothing_for_an_address_that_is_not_plain_http_on_this_machine(string address)
    {
        using var world = new DesktopWorld(address);
        AppConfig config = address.Length == 0 ? new AppConfig() : world.Config;

        IAsyncDisposable? handle = await EmbeddedLeaderboard.EnsureRunningAsync(config, world.DataDir);

        Assert.Null(handle);
        Assert.Empty(world.Errors);
        Assert.Single(world.Host.LogCapture.Lines, l => l.Message.StartsWith("Leaderboard:", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(world.DataDir, EmbeddedLeaderboard.DataFolder)));
    }

    [Fact]
    public async Task A_start_that_fails_is_logged_and_the_game_goes_on_with_its_fallbacks()
    {
        int port = ScriptedHttpServer.UnusedPort();
        using var world = new DesktopWorld($"http://127.0.0.1:{port}");
        // The server's folder cannot be created: a file is in the way.
        File.WriteAllText(Path.Combine(world.DataDir, EmbeddedLeaderboard.DataFolder), "in the way");

        IAsyncDisposable? handle = await EmbeddedLeaderboard.EnsureRunningAsync(world.Config, world.DataDir);

        Assert.Null(handle);
        Assert.StartsWith($"Leaderboard: the embedded server could not start at http://127.0.0.1:{port}: ", Assert.Single(world.Errors));
        Assert.False(Listening(port));

        world.Await(world.Requester.RequestNickname());
        Assert.Equal("Local", world.Player.nickName);
    }

    [Theory]
    [InlineData("http://127.0.0.1:3001", true)]
    [InlineData("http://127.8.9.10:3001", true)]
    [InlineData("http://localhost:3001", true)]
    [InlineData("http://[::1]:3001", true)]
    [InlineData("http://192.0.2.7:3001", false)]
    [InlineData("http://example.invalid:3001", false)]
    public void Tells_this_machine_from_others(string url, bool local)
    {
        Assert.Equal(local, EmbeddedLeaderboard.IsThisMachine(new Uri(url)));
    }
}
