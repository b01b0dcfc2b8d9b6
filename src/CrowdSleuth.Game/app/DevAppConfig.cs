namespace CrowdSleuth.Game.App;

/// <summary>The development configuration: the leaderboard on this machine, privacy consent required, no version.</summary>
public class DevAppConfig : AppConfig
{
    /// <summary>Leaderboard base address in development: plain HTTP on the loopback, port 3001.</summary>
    public const string BASE_ADDRESS = "http://127.0.0.1:3001";

    /// <summary>The legal pages of the development build (the same as the packaged configuration's).</summary>
    public const string USER_AGREEMENT = "https://crowdsleuth.example.org/legal/user-agreement";

    public const string PRIVACY_POLICY = "https://crowdsleuth.example.org/legal/privacy-policy";

    public DevAppConfig()
    {
        BundleName = "";
        ChannelName = "Development";
        ProductName = "";
        Privacy = true;
        UseLeaderboardAt(BASE_ADDRESS);
        VERSION = "";
        URL_USER_AGREEMENT = USER_AGREEMENT;
        URL_PRIVACY_POLICY = PRIVACY_POLICY;
    }
}
