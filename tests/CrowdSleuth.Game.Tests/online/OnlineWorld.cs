using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;

namespace CrowdSleuth.Game.Tests.Online;

/// <summary>A headless world with the leaderboard client bound to a configuration that points at <paramref name="baseAddress"/>.</summary>
sealed class OnlineWorld : IDisposable
{
    public const string LocalNickname = "Lucky";

    public OnlineWorld(string baseAddress, EnLanguage language = EnLanguage.CH, TimeSpan? timeout = null)
    {
        Host = new HeadlessHost(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 3 });
        Config = ConfigFor(baseAddress);
        Setting = new GameSetting();
        Setting.Init();
        Setting.data.language = language;
        Player = new PlayerData(Host.Prefs);
        Player.Init();
        NuvResManager.CreateInstance<NuvResManager>().localNicknames.Add(LocalNickname);
        Requester = DataRequester.Inst;
        Requester.Bind(Config, Player, Setting);
        Requester.RequestTimeout = timeout ?? TimeSpan.FromMilliseconds(400);
        Host.LogCapture.Clear();
    }

    public HeadlessHost Host { get; }

    public AppConfig Config { get; }

    public GameSetting Setting { get; }

    public PlayerData Player { get; }

    public DataRequester Requester { get; }

    public string DeviceId => Host.Device.DeviceId;

    public static AppConfig ConfigFor(string baseAddress)
    {
        var config = new AppConfig { ChannelName = "Test" };
        config.UseLeaderboardAt(baseAddress);
        return config;
    }

    /// <summary>Runs frames until the task is done (fails the test if it is not within a few seconds).</summary>
    public void Await(Task task)
    {
        Assert.True(Host.RunUntil(() => task.IsCompleted, 5000), "the request did not finish");
        task.GetAwaiter().GetResult();
    }

    public void RunUntil(Func<bool> condition) => Assert.True(Host.RunUntil(condition, 5000), "the condition did not come true");

    /// <summary>Log lines except the uid line the player record writes when its nickname changes.</summary>
    public IEnumerable<LogLine> ClientLines => Host.LogCapture.Lines.Where(l => !l.Message.StartsWith("UID: ", StringComparison.Ordinal));

    public static LogLine Info(string m) => new(LogLevel.Info, m);

    public static LogLine Error(string m) => new(LogLevel.Error, m);

    public void Dispose() => Host.Dispose();
}
