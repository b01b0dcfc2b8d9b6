namespace CrowdSleuth.Game.App;

/// <summary>The development configuration: the leaderboard on this machine, privacy consent required, no version.</summary>
public class DevAppConfig : AppConfig
{
    /// <summary>Leaderboard base address in development: plain HTTP on the loopback, port 3001.</summary>
    public const string BASE_ADDRESS = "http://127.0.0.1:3001";

    public DevAppConfig()
    {
        BundleName = "";
        ChannelName = "Development";
        ProductName = "";
        Privacy = true;
        UseLeaderboardAt(BASE_ADDRESS);
        VERSION = "";
    }
}
