using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.App;

/// <summary>
/// What differs between builds and channels: channel name, whether privacy consent is required, the leaderboard
/// URLs, the version text and two descriptive names. Read once at start-up from the packaged "AppConfig" text
/// (JSON, keys named exactly like the properties); the development environment uses <see cref="DevAppConfig"/>.
/// Also owns the stored privacy-consent flag. Besides the ten keys of the system, a build names the addresses of
/// its two legal pages (<see cref="URL_USER_AGREEMENT"/>, <see cref="URL_PRIVACY_POLICY"/>).
/// </summary>
public class AppConfig
{
    public const string FILE_NAME = "AppConfig.json";

    /// <summary>Address of the packaged configuration text in the asset store.</summary>
    public const string RESOURCE_NAME = "AppConfig";

    /// <summary>Key-value store key; 1 means the player agreed to the privacy terms.</summary>
    public const string PRIVACY_AGREE_KEY = "FACE_LINEUP_PRIVACY_AGREE";

    public string BundleName { get; set; } = "";

    /// <summary>Distribution channel; "Development" also switches on the developer overlay.</summary>
    public string ChannelName { get; set; } = "";

    public string ProductName { get; set; } = "";

    /// <summary>True: the privacy consent screen is required until the player agrees.</summary>
    public bool Privacy { get; set; }

    public string URL_NICKNAME_ZH { get; set; } = "";

    public string URL_NICKNAME_EN { get; set; } = "";

    /// <summary>{0} = number of rows.</summary>
    public string URL_RANK_LIST { get; set; } = "";

    /// <summary>{0} = uid.</summary>
    public string URL_MAX_RANK_SCORE { get; set; } = "";

    /// <summary>{0} = uid, {1} = score.</summary>
    public string URL_UPDATE_SOCRE { get; set; } = "";

    public string VERSION { get; set; } = "";

    /// <summary>The user agreement's web page (http or https), opened in the system browser by the privacy screens.</summary>
    public string URL_USER_AGREEMENT { get; set; } = "";

    /// <summary>The privacy policy's web page (http or https), opened in the system browser by the privacy screens.</summary>
    public string URL_PRIVACY_POLICY { get; set; } = "";

    /// <summary>
    /// The configuration of this run: the development configuration under <c>--dev</c>, otherwise the packaged
    /// file. A missing or unreadable file is logged and the built-in configuration is used, so start-up always
    /// has one.
    /// </summary>
    public static AppConfig LoadConfig()
    {
        GameHost host = GameHost.Require();
        if (host.Device.IsDevelopment)
        {
            Log.Info("Init Dev AppConfig");
            return new DevAppConfig();
        }

        // Start-up needs the configuration synchronously, so the small text is read directly from its file.
        AssetEntry? entry = host.Assets.Catalog.Find(RESOURCE_NAME);
        if (entry == null || entry.Kind != AssetKind.Text)
        {
            Log.Error("AppConfig: no text resource \"{0}\" in {1}; using the built-in configuration", RESOURCE_NAME, host.Assets.RootDir);
            return BuiltIn();
        }

        string text;
        try
        {
            text = File.ReadAllText(entry.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AppConfig: cannot read {0}: {1}; using the built-in configuration", entry.FilePath, e.Message);
            return BuiltIn();
        }

        Log.Info(text);
        if (!JsonRecordReader.TryRead(text, out AppConfig? config, out string error))
        {
            Log.Error("AppConfig: \"{0}\" is not a valid configuration ({1}); using the built-in configuration", RESOURCE_NAME, error);
            return BuiltIn();
        }

        config!.FillNulls();
        return config;
    }

    /// <summary>Channel of the packaged configuration; used when even the embedded copy cannot be read.</summary>
    public const string PACKAGED_CHANNEL = "Desktop";

    const string PackagedResource = "CrowdSleuth.Game.PackagedAppConfig.json";

    /// <summary>
    /// The fallback when the install's file cannot be used: the packaged configuration as built into the program,
    /// so a damaged install keeps its channel, consent and leaderboard, and never turns into a development build.
    /// </summary>
    public static AppConfig BuiltIn()
    {
        using Stream? stream = typeof(AppConfig).Assembly.GetManifestResourceStream(PackagedResource);
        if (stream != null)
        {
            using var reader = new StreamReader(stream);
            if (JsonRecordReader.TryRead(reader.ReadToEnd(), out AppConfig? packaged, out _))
            {
                packaged!.FillNulls();
                return packaged;
            }
        }

        var config = new AppConfig { ChannelName = PACKAGED_CHANNEL, Privacy = true };
        config.UseLeaderboardAt(DevAppConfig.BASE_ADDRESS);
        return config;
    }

    // A key given as JSON null reads as empty, like a missing key.
    void FillNulls()
    {
        BundleName ??= "";
        ChannelName ??= "";
        ProductName ??= "";
        URL_NICKNAME_ZH ??= "";
        URL_NICKNAME_EN ??= "";
        URL_RANK_LIST ??= "";
        URL_MAX_RANK_SCORE ??= "";
        URL_UPDATE_SOCRE ??= "";
        VERSION ??= "";
        URL_USER_AGREEMENT ??= "";
        URL_PRIVACY_POLICY ??= "";
    }

    /// <summary>Points the five leaderboard URLs at a server's base address with the protocol's paths.</summary>
    public void UseLeaderboardAt(string baseAddress)
    {
        URL_NICKNAME_ZH = baseAddress + "/get_nickname";
        URL_NICKNAME_EN = baseAddress + "/get_nickname_en";
        URL_RANK_LIST = baseAddress + "/get_ranklist/{0}";
        URL_MAX_RANK_SCORE = baseAddress + "/get_rank/{0}";
        URL_UPDATE_SOCRE = baseAddress + "/update_score/{0}/{1}";
    }

    bool agreedThisRun;

    /// <summary>True while consent is required, not given in this run, and the stored flag does not hold 1.</summary>
    public bool ShowPrivacy()
    {
        if (!Privacy || agreedThisRun)
        {
            return false;
        }

        IKeyValueStore prefs = GameHost.Require().Prefs;
        return !(prefs.HasKey(PRIVACY_AGREE_KEY) && prefs.TryGetInt(PRIVACY_AGREE_KEY, out int agreed) && agreed == 1);
    }

    /// <summary>
    /// Records the player's consent: it holds for this run in any case, and for every later run once it is stored.
    /// A store that cannot be written has already logged why and told the player that progress is not saved.
    /// </summary>
    public void AgreePrivacy()
    {
        agreedThisRun = true;
        if (!GameHost.Require().Prefs.SetInt(PRIVACY_AGREE_KEY, 1))
        {
            Log.Info("Consent not stored: it holds for this run only");
        }
    }
}
