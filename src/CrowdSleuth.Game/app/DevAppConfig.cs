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
        URL_NICKNAME_ZH = BASE_ADDRESS + "/get_nickname";
        URL_NICKNAME_EN = BASE_ADDRESS + "/get_nickname_en";
        URL_RANK_LIST = BASE_ADDRESS + "/get_ranklist/{0}";
        URL_MAX_RANK_SCORE = BASE_ADDRESS + "/get_rank/{0}";
        URL_UPDATE_SOCRE = BASE_ADDRESS + "/update_score/{0}/{1}";
        VERSION = "";
    }
}
