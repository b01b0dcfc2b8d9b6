using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>A headless game world whose leaderboard client points at <paramref name="baseAddress"/>.</summary>
sealed class DesktopWorld : IDisposable
{
    public DesktopWorld(string baseAddress, string? dataDir = null)
    {
        DataDir = dataDir ?? TempDir();
        Host = new HeadlessHost(new HostOptions { DataDir = DataDir, LogToConsole = false, LogToFile = false });
        Config = ConfigFor(baseAddress);
        var setting = new GameSetting();
        setting.Init();
        Player = new PlayerData(Host.Prefs);
        Player.Init();
        NuvResManager.CreateInstance<NuvResManager>().localNicknames.Add("Local");
        Requester = DataRequester.Inst;
        Requester.Bind(Config, Player, setting);
    }

    public string DataDir { get; }

    public HeadlessHost Host { get; }

    public AppConfig Config { get; }

    public PlayerData Player { get; }

    public DataRequester Requester { get; }

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "cs-desktop-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public static AppConfig ConfigFor(string baseAddress)
    {
        var config = new AppConfig { ChannelName = "Test" };
        config.UseLeaderboardAt(baseAddress);
        return config;
    }

    public void Await(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5000), "the request did not finish");
        task.GetAwaiter().GetResult();
    }

    public IEnumerable<string> Errors => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose() => Host.Dispose();
}
