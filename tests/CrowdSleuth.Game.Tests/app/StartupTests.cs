using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Tests.Online;
using CrowdSleuth.Game.Tests.Support;

namespace CrowdSleuth.Game.Tests.App;

public sealed class StartupTests
{
    /// <summary>A headless start scene: the host and its screen manager.</summary>
    static HeadlessHost Host(string assets)
    {
        var host = new HeadlessHost(new HostOptions
        {
            AssetsDir = assets,
            LogToConsole = false,
            LogToFile = false,
            Language = SystemLanguage.Other,
        });
        GameUIManager.Create(host);
        return host;
    }

    /// <summary>Creates the global state with the leaderboard pointed at a port where nothing listens.</summary>
    static GameGlobal Global()
    {
        GameGlobal g = GameGlobal.Inst;
        DataRequester.Inst.Bind(OnlineWorld.ConfigFor("http://127.0.0.1:9"), g.playerData, g.gameSetting);
        return g;
    }

    [Fact]
    public void With_a_stored_nickname_loading_ends_without_any_network_request()
    {
        using HeadlessHost host = Host(RoundWorld.AssetsDir);
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        GameGlobal g = Global();
        g.InitGame();
        Assert.True(host.RunUntil(() => g.loadingEnd, 3000));

        Assert.Equal("Ann", g.playerData.nickName);
        Assert.DoesNotContain(host.LogCapture.Lines, l => l.Message.StartsWith("请求昵称失败", StringComparison.Ordinal) || l.Message.StartsWith("NickName:", StringComparison.Ordinal));
        Assert.Equal(g.preloadObj, NuvResManager.Inst!.preloadObjs.TakeLast(6));
        // The screen table was filled at its place in the creation hook: the fourteen screens come first, in table order.
        Assert.Equal(
            new[]
            {
                "UIInitPanel", "UIMainPanel", "AudioSettingPanel", "LanguageSettingPanel", "UIGamePlayPanel", "UIArrestPanel",
                "UIWrongEmojiPanel", "UIWrongEndPanel", "UIRankPanel", "UITitlePanel", "UIPrivacyPanel", "PrivacyVIewPanel",
                "UIStatisticsPanel", "UIPracticePanel",
            },
            NuvResManager.Inst.preloadObjs.Take(14));
        Assert.Equal(20, NuvResManager.Inst.preloadObjs.Count);

        // Consent is outstanding on a fresh store: the start screen and the consent screen above it, no main screen.
        Assert.True(GameUIManager.Inst!.IsOpen(UIEnum.UIInitPanel));
        Assert.True(GameUIManager.Inst.IsOpen(UIEnum.UIPrivacyPanel));
        Assert.False(GameUIManager.Inst.IsOpen(UIEnum.UIMainPanel));
        Assert.Equal(new[] { "FaceObj", "MapObj", "InterferenceObj", "EffectSmoke", "Prites", "GameReadyObj" }, g.preloadObj);
    }

    [Fact]
    public void Without_a_nickname_loading_waits_for_the_request_even_when_it_fails()
    {
        using HeadlessHost host = Host(RoundWorld.AssetsDir);
        GameGlobal g = Global();
        var gate = new TaskCompletionSource();
        g.OnlineReady = gate.Task;
        g.InitGame();
        Assert.True(host.RunUntil(() => host.LogCapture.Contains("Locak Nickname Count: 201"), 3000));
        host.RunFor(1f);
        Assert.False(g.loadingEnd);

        gate.SetResult();
        Assert.True(host.RunUntil(() => g.loadingEnd, 3000));
        Assert.Contains(new LogLine(LogLevel.Error, "请求昵称失败"), host.LogCapture.Lines);
        Assert.False(string.IsNullOrEmpty(g.playerData.nickName));
        Assert.Equal(g.playerData.nickName, host.Prefs.GetString(PlayerData.NICKNAME_KEY));
    }

    [Fact]
    public void With_consent_given_the_main_screen_replaces_the_start_screen_one_frame_after_it_opened()
    {
        using HeadlessHost host = Host(RoundWorld.AssetsDir);
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        host.Prefs.SetInt(AppConfig.PRIVACY_AGREE_KEY, 1);
        GameGlobal g = Global();
        GameUIManager ui = GameUIManager.Inst!;
        g.InitGame();
        Assert.True(host.RunUntil(() => ui.IsOpen(UIEnum.UIInitPanel), 3000));
        Assert.False(ui.IsOpen(UIEnum.UIPrivacyPanel));
        Assert.False(g.loadingEnd);

        host.Step();
        Assert.True(g.loadingEnd);
        Assert.True(ui.IsOpen(UIEnum.UIMainPanel));
        Assert.False(ui.IsOpen(UIEnum.UIInitPanel));
        Assert.Equal(2, ui.GetOpened(UIEnum.UIMainPanel)!.gameObject.GetComponent<Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_table_that_fails_to_load_stops_start_up_and_the_player_sees_where_the_log_is()
    {
        string assets = Path.Combine(Path.GetTempPath(), "cs-broken-assets-" + Guid.NewGuid().ToString("N"));
        CopyTree(RoundWorld.AssetsDir, assets);
        string map = Path.Combine(assets, "tables", "MapConfig.bytes");
        File.WriteAllBytes(map, File.ReadAllBytes(map).Take(9).ToArray());

        using HeadlessHost host = Host(assets);
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        GameGlobal g = Global();
        g.InitGame();
        Assert.True(host.RunUntil(() => g.startupError != null, 3000));
        host.RunFor(1f);

        Assert.False(g.loadingEnd);
        Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("MapConfig"));
        Assert.DoesNotContain("Table InterferenceConfig Loaded!", host.LogCapture.Messages);
        Assert.Empty(GameUIManager.Inst!.openedUIDict);
        DrawItem message = Assert.Single(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.Contains("could not be loaded"));
        string log = Path.Combine(host.DataDir, "logs");
        Assert.True(log.Length > 36, log);
        Assert.Contains(log, message.Text!.Replace("\n", ""));

        // Every line, the log path's included, stays inside the box the message is drawn in.
        var measure = new ApproximateTextMeasurer();
        Assert.All(message.Text.Split('\n'), line => Assert.InRange(measure.Width(line, "Latin", message.TextSize), 0, message.Max.X - message.Min.X));
    }

    public static TheoryData<string, string?> RequiredContentCases => new()
    {
        // what is damaged → the part of the on-screen message naming it (null: optional, play goes on)
        { "templates/FaceObj.json deleted", "template \"FaceObj\" did not load" },
        { "templates/InterferenceObj.json cut", "template \"InterferenceObj\" did not load" },
        { "templates/FaceObj.json without its collider", "template \"FaceObj\" has no collider" },
        { "templates/InterferenceObj.json retagged", "template \"InterferenceObj\" is tagged \"Untagged\"" },
        { "sprites/map_01.png cut", "sprite \"map_01\" did not load" },
        { "sprites/eye_03.png garbage", "sprite \"eye_03\" did not load" },
        { "templates/UIGamePlayPanel.json cut", "screen template \"UIGamePlayPanel\" did not load" },
        { "templates/UIGamePlayPanel.json bit-flipped", "screen template \"UIGamePlayPanel\" lacks R_Hint_Text" },
        { "templates/UIMainPanel.json deleted", "screen template \"UIMainPanel\" did not load" },
        { "templates/EffectSmoke.json deleted", null },
        { "templates/GameReadyObj.json deleted", null },
    };

    [Theory]
    [MemberData(nameof(RequiredContentCases))]
    public void Required_templates_and_sprites_that_fail_stop_start_up_and_optional_ones_are_only_logged(string damage, string? message)
    {
        string file = damage[..damage.IndexOf(' ')];
        using var assets = new DamagedAssets();
        if (damage.EndsWith("deleted", StringComparison.Ordinal))
        {
            assets.Delete(file);
        }
        else if (damage.EndsWith("cut", StringComparison.Ordinal))
        {
            assets.Replace(file, b => b[..(b.Length / 2)]);
        }
        else if (damage.EndsWith("bit-flipped", StringComparison.Ordinal))
        {
            // One bit of a widget's name in the component list: "R_Hint_Text" reads "R_Hint_Tuxt", still valid JSON.
            assets.Replace(file, b =>
            {
                int at = System.Text.Encoding.UTF8.GetString(b).IndexOf("\"R_Hint_Text\", \"Obj\"", StringComparison.Ordinal);
                Assert.True(at > 0);
                b[at + 9] ^= 0x10;
                return b;
            });
        }
        else if (damage.EndsWith("garbage", StringComparison.Ordinal))
        {
            assets.Replace(file, b => b.Select((x, i) => i < 8 ? x : (byte)(x ^ 0x5A)).ToArray());
        }
        else
        {
            (string from, string to) = damage.EndsWith("retagged", StringComparison.Ordinal)
                ? ("\"tag\": \"GamePlayObj\",", "")
                : ("""{ "type": "CircleCollider2D", "settings": { "radius": 0.72, "offset": [0, 0.08] } }""", """{ "type": "GamePlayFlock" }""");
            assets.Replace(file, b =>
            {
                string text = System.Text.Encoding.UTF8.GetString(b);
                Assert.Contains(from, text);
                return System.Text.Encoding.UTF8.GetBytes(text.Replace(from, to));
            });
        }

        using HeadlessHost host = Host(assets.Dir);
        host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Ann");
        GameGlobal g = Global();
        g.InitGame();
        Assert.True(host.RunUntil(() => g.loadingEnd || g.startupError != null, 3000));

        if (message == null)
        {
            Assert.True(g.loadingEnd, g.startupError);
            Assert.Contains(host.LogCapture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(Path.GetFileNameWithoutExtension(file), StringComparison.Ordinal));
            return;
        }

        Assert.False(g.loadingEnd);
        Assert.Contains(message, g.startupError!.Replace("\n", " "));
        host.Step();
        Assert.Contains(host.DrawList.Overlay, i => i.Kind == DrawKind.Text && i.Text!.Contains("could not be loaded"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_developer_overlay_shows_the_api_level_only_on_the_development_channel(bool development, bool shown)
    {
        using var host = new HeadlessHost(new HostOptions { AssetsDir = RoundWorld.AssetsDir, LogToConsole = false, LogToFile = false, IsDevelopment = development });
        GameGlobal g = GameGlobal.Inst;
        Assert.Equal(development ? "Development" : "Desktop", g.appConfig.ChannelName);
        host.Step();
        bool drawn = host.DrawList.Overlay.Any(i => i.Text == "AndroidVersion: 0" && i.Color == Color.Green && i.TextSize == 30);
        Assert.Equal(shown, drawn);
    }

    static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to));
        }
    }
}
