/*
 * Checks where AppConfig gets its values and when it asks for privacy consent. LoadConfig takes no
 * arguments and works from the current HeadlessHost, so a test sets up a host first: its
 * development flag picks the built-in development values or the packaged file, its assets folder
 * supplies texts/AppConfig.txt, and its preferences keep the consent. Several tests compare a
 * whole configuration as one string from Describe and read the host's captured log to see which
 * way the load went.
 */
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Tests.App;

public sealed class AppConfigTests
{
    static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "cs-appconfig-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>An asset folder holding texts/AppConfig.txt with <paramref name="text"/> (none when null).</summary>
    static string Assets(string? text)
    {
        string dir = TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "texts"));
        if (text != null)
        {
            File.WriteAllText(Path.Combine(dir, "texts", "AppConfig.txt"), text);
        }

        return dir;
    }

    /// <summary>
    /// With no assets given, the host gets a folder without a configuration file, and a load
    /// outside development then ends in the built-in fallback.
    /// </summary>
    static HeadlessHost Host(bool dev, string? assets = null, string? dataDir = null) =>
        new(new HostOptions { IsDevelopment = dev, AssetsDir = assets ?? Assets(null), DataDir = dataDir, LogToConsole = false, LogToFile = false });

    /// <summary>
    /// Ten parts in a fixed order, so a part can be picked by index: 1 is the channel, 4 to 8 are
    /// the URLs and 9 is the version. Null and empty text both come out as nothing between two
    /// bars.
    /// </summary>
    static string Describe(AppConfig c) => string.Join("|", c.BundleName, c.ChannelName, c.ProductName, c.Privacy, c.URL_NICKNAME_ZH,
        c.URL_NICKNAME_EN, c.URL_RANK_LIST, c.URL_MAX_RANK_SCORE, c.URL_UPDATE_SOCRE, c.VERSION);

    const string DevValues = "|Development||True|http://127.0.0.1:3001/get_nickname|http://127.0.0.1:3001/get_nickname_en"
        + "|http://127.0.0.1:3001/get_ranklist/{0}|http://127.0.0.1:3001/get_rank/{0}|http://127.0.0.1:3001/update_score/{0}/{1}|";

    [Fact]
    public void The_development_environment_uses_the_built_in_values_and_reads_no_file()
    {
        // The file holds a different channel, so reading it would show in the values compared
        // below.
        using var host = Host(dev: true, Assets("{\"ChannelName\":\"FromFile\"}"));

        AppConfig config = AppConfig.LoadConfig();

        Assert.IsType<DevAppConfig>(config);
        Assert.Equal(DevValues, Describe(config));
        Assert.Equal(new[] { new LogLine(LogLevel.Info, "Init Dev AppConfig") }, host.LogCapture.Lines);
    }

    [Fact]
    public void A_packaged_file_gives_its_values_by_exact_key_and_its_text_is_logged()
    {
        const string text = """
            {
              "ChannelName": "Store",
              "privacy": true,
              "channelName": "wrong case",
              "URL_NICKNAME_ZH": "http://lb.example:8080/get_nickname",
              "URL_UPDATE_SOCRE": "http://lb.example:8080/update_score/{0}/{1}",
              "VERSION": "2.3.4",
              "ProductName": null,
              "Unknown": { "nested": [1, 2] }
            }
            """;
        using var host = Host(dev: false, Assets(text));

        AppConfig config = AppConfig.LoadConfig();

        Assert.IsNotType<DevAppConfig>(config);
        // The lower-case privacy key does not set Privacy, which stays False, and channelName does
        // not replace Store. Missing keys and the null ProductName leave empty parts.
        Assert.Equal("|Store||False|http://lb.example:8080/get_nickname||||http://lb.example:8080/update_score/{0}/{1}|2.3.4", Describe(config));
        Assert.Equal(new[] { new LogLine(LogLevel.Info, text) }, host.LogCapture.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"ChannelName\": \"Store\"")]
    [InlineData("[{\"ChannelName\": \"Store\"}]")]
    [InlineData("{\"Privacy\": \"yes\"}")]
    [InlineData("{\"VERSION\": 3}")]
    public void A_missing_or_unreadable_file_is_logged_and_the_built_in_configuration_is_used(string? text)
    {
        using var host = Host(dev: false, Assets(text));

        AppConfig config = AppConfig.LoadConfig();

        // The packaged configuration, never the development one: no overlay, the real channel.
        Assert.IsNotType<DevAppConfig>(config);
        // The fallback built into the code must equal the shipped content file, so a change to one
        // needs the same change in the other.
        Assert.Equal(ShippedValues(), Describe(config));
        Assert.NotEqual("Development", config.ChannelName);
        LogLine error = Assert.Single(host.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("AppConfig", error.Message);
        // A missing file logs just the error; a file that was found, even an empty one, logs one
        // line more.
        Assert.Equal(text == null ? 1 : 2, host.LogCapture.Lines.Count);
    }

    [Fact]
    public void The_shipped_file_is_a_desktop_configuration_for_the_local_leaderboard()
    {
        string content = Path.Combine(RepoRoot(), "content");
        using var host = Host(dev: false, content);

        AppConfig config = AppConfig.LoadConfig();

        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(("Desktop", true), (config.ChannelName, config.Privacy));
        Assert.Matches(@"^\d+\.\d+\.\d+$", config.VERSION);
        // The range takes parts 4 to 8, the five URLs, which must be the same as in development.
        Assert.Equal(
            DevValues.Split('|')[4..9],
            new[] { config.URL_NICKNAME_ZH, config.URL_NICKNAME_EN, config.URL_RANK_LIST, config.URL_MAX_RANK_SCORE, config.URL_UPDATE_SOCRE });
    }

    static string ShippedValues()
    {
        // This host takes over from the caller's as the current one, so a test must do its own
        // LoadConfig before calling this.
        using var host = Host(dev: false, Path.Combine(RepoRoot(), "content"));
        return Describe(AppConfig.LoadConfig());
    }

    [Fact]
    public void The_packaged_channel_constant_is_the_shipped_file_s_channel()
    {
        using var host = Host(dev: false, Path.Combine(RepoRoot(), "content"));
        Assert.Equal(AppConfig.PACKAGED_CHANNEL, AppConfig.LoadConfig().ChannelName);
    }

    static string RepoRoot()
    {
        // Both markers must be in the same folder, so a content folder alone on the way up does
        // not end the climb early.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<bool, object?, bool> PrivacyCases => new()
    {
        // Privacy flag, stored consent value (null: absent) → ShowPrivacy
        { true, null, true },
        { true, 0, true },
        { true, 2, true },
        { true, -1, true },
        { true, "1", true },
        { true, 1, false },
        { false, null, false },
        { false, 0, false },
    };

    [Theory]
    [MemberData(nameof(PrivacyCases))]
    public void Consent_is_asked_while_required_and_not_stored_as_1(bool privacy, object? stored, bool show)
    {
        using var host = Host(dev: false);
        // Null matches neither case, so the key stays absent.
        switch (stored)
        {
            case int i:
                host.Prefs.SetInt(AppConfig.PRIVACY_AGREE_KEY, i);
                break;
            case string s:
                host.Prefs.SetString(AppConfig.PRIVACY_AGREE_KEY, s);
                break;
        }

        var config = new AppConfig { Privacy = privacy };

        Assert.Equal(show, config.ShowPrivacy());
        // Asking must not write: the key exists afterwards only if the test stored it.
        Assert.Equal(stored != null, host.Prefs.HasKey(AppConfig.PRIVACY_AGREE_KEY));
    }

    [Fact]
    public void Agreeing_holds_for_the_rest_of_the_run_and_after_a_restart()
    {
        string data = TempDir();
        using (var host = Host(dev: true, dataDir: data))
        {
            AppConfig config = AppConfig.LoadConfig();
            // The development values require privacy and the new data folder holds no consent yet,
            // so the first answer is true.
            Assert.True(config.ShowPrivacy());
            config.AgreePrivacy();
            Assert.False(config.ShowPrivacy());
            Assert.Equal(1, host.Prefs.GetInt(AppConfig.PRIVACY_AGREE_KEY));
        }

        // The second host opens the data folder of the first, which is already disposed, so the
        // consent has to outlast the host that stored it.
        using (Host(dev: true, dataDir: data))
        {
            Assert.False(AppConfig.LoadConfig().ShowPrivacy());
        }
    }
}
