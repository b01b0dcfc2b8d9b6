using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

public sealed class MenuScreenTests
{
    static void StoreLevel(HeadlessHost host, int level)
    {
        host.Prefs.SetInt(PlayerData.PLAYER_LEVEL, level);
        host.Prefs.SetInt(PlayerData.GAME_STATE, (int)SavedGameState.Succesed);
        host.Prefs.SetInt(PlayerData.TOTLE_SCORE_KEY, 100);
    }

    static string? PictureOf(Image? image) => image?.sprite?.Name;

    [Theory]
    [InlineData(1, "pic_start_en")]
    [InlineData(2, "pic_continue_en")]
    [InlineData(17, "pic_continue_en")]
    public void The_start_button_shows_start_at_level_1_and_continue_at_any_other_level(int level, string picture)
    {
        using var w = new MenuWorld(before: h => StoreLevel(h, level));
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();

        var main = w.Screen<UIMainPanel>();
        Assert.Equal(level, w.Global.playerData.level);
        Assert.Equal(picture, PictureOf(main.GetComp<SelectedButton>(UIMainPanel.START_BUTTON)!.btnImage));
        Assert.Equal("pic_rank_en", PictureOf(main.GetComp<SelectedButton>(UIMainPanel.RANK_BUTTON)!.btnImage));
        Assert.Equal("pic_logo_en", PictureOf(main.GetComp<Image>(UIMainPanel.TITLE_IMAGE)));
        Assert.Equal("V1.0.0", main.GetComp<Text>(UIMainPanel.VERSION_TEXT)!.text);
        Assert.Contains(w.Drawn(UIMainPanel.START_BUTTON), i => i.Sprite?.Name == picture);
    }

    [Fact]
    public void Choosing_Chinese_re_renders_every_open_screen_pictures_included_and_is_stored()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();
        w.Press(UIMainPanel.SWITCH_LAN_BUTTON);
        var lang = w.Screen<UILanguageSettingPanel>();
        Assert.Equal("Language", lang.GetComp<Text>(UILanguageSettingPanel.TITLE_TEXT)!.text);
        Assert.True(lang.GetComp(UILanguageSettingPanel.ENGLISH_SELECTION)!.ActiveSelf);
        Assert.False(lang.GetComp(UILanguageSettingPanel.CHINESE_SELECTION)!.ActiveSelf);

        w.Press(UILanguageSettingPanel.CHINESE_BUTTON);

        Assert.Equal(EnLanguage.CH, w.Settings.language);
        Assert.Equal((int)EnLanguage.CH, w.Host.Prefs.GetInt(GameSetting.KEY_SAVE_LANGUAGE));
        Text title = lang.GetComp<Text>(UILanguageSettingPanel.TITLE_TEXT)!;
        Assert.Equal("语言", title.text);
        Assert.Equal("CJK", title.font);
        Assert.False(lang.GetComp(UILanguageSettingPanel.ENGLISH_SELECTION)!.ActiveSelf);
        Assert.True(lang.GetComp(UILanguageSettingPanel.CHINESE_SELECTION)!.ActiveSelf);

        // The main screen beneath was refreshed as well: its title and both picture buttons in Chinese.
        var main = w.Screen<UIMainPanel>();
        Assert.Equal("pic_logo_cn", PictureOf(main.GetComp<Image>(UIMainPanel.TITLE_IMAGE)));
        Assert.Equal("pic_start_cn", PictureOf(main.GetComp<SelectedButton>(UIMainPanel.START_BUTTON)!.btnImage));
        Assert.Equal("pic_rank_cn", PictureOf(main.GetComp<SelectedButton>(UIMainPanel.RANK_BUTTON)!.btnImage));
        Assert.Contains(w.Drawn(UIMainPanel.TITLE_IMAGE), i => i.Sprite?.Name == "pic_logo_cn");
        w.AssertPlays("Audio1001", 2);
    }

    [Fact]
    public void Choosing_the_language_in_force_still_sounds_and_refreshes()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press(UIMainPanel.SWITCH_LAN_BUTTON);
        Text title = w.Screen<UILanguageSettingPanel>().GetComp<Text>(UILanguageSettingPanel.TITLE_TEXT)!;
        title.text = "stale";
        w.Press(UILanguageSettingPanel.ENGLISH_BUTTON);
        Assert.Equal("Language", title.text);
        w.AssertPlays("Audio1001", 2);
    }

    public static TheoryData<string, bool, bool> Switches => new()
    {
        // switch, sound effects on before the press, click heard
        { UISettingPanel.MUSIC_TOGGLE, true, true },
        { UISettingPanel.AUDIO_TOGGLE, true, true },
        { UISettingPanel.AUDIO_TOGGLE, false, false },
        { UISettingPanel.SHAKE_TOGGLE, true, true },
        { UISettingPanel.MUSIC_TOGGLE, false, false },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_sends_one_change_event_and_clicks_under_the_old_settings(string toggle, bool soundOn, bool clickHeard)
    {
        using var w = new MenuWorld(before: h => h.Prefs.SetInt(GameSetting.KEY_SAVE_AUDIO_ON, soundOn ? 1 : 0));
        Assert.Equal(soundOn, w.Settings.audioIsOn);
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        int events = 0;
        NuvEventManager.Inst.RegisterEvent((int)GameEvent.OnAudioSettingChanged, (_, _) => events++);
        w.Press(UIMainPanel.SETTING_BUTTON);
        var settings = w.Screen<UISettingPanel>();
        Assert.Equal(0, events);
        NuvSlideToggle sw = settings.GetComp<NuvSlideToggle>(toggle)!;
        bool before = sw.isOn;
        Assert.Equal(soundOn || toggle != UISettingPanel.AUDIO_TOGGLE, before);

        // The settings button's own click (played only with sound effects on) lands first.
        int Clicks() => w.Played.Count(c => c == "Audio1001");
        Assert.True(w.RunUntil(() => Clicks() == (soundOn ? 1 : 0)));

        w.Press(toggle);

        Assert.Equal(1, events);
        Assert.Equal(!before, sw.isOn);
        if (clickHeard)
        {
            Assert.True(w.RunUntil(() => Clicks() == 2));
        }

        w.Settle(60);
        Assert.Equal(clickHeard ? 2 : (soundOn ? 1 : 0), Clicks());
        (bool now, string key) = toggle switch
        {
            UISettingPanel.MUSIC_TOGGLE => (w.Settings.musicIsOn, GameSetting.KEY_SAVE_MUSIC_ON),
            UISettingPanel.AUDIO_TOGGLE => (w.Settings.audioIsOn, GameSetting.KEY_SAVE_AUDIO_ON),
            _ => (w.Settings.shakeIsOn, GameSetting.KEY_SAVE_SHAKE_ON),
        };
        Assert.Equal(!before, now);
        Assert.Equal(now ? 1 : 0, w.Host.Prefs.GetInt(key));
        Assert.Equal(w.Settings.musicIsOn ? 1f : 0f, AudioPlayer.Inst.musicVolumn);
        Assert.Contains(w.Drawn(toggle), i => i.Sprite?.Name == (now ? "ui_toggle_on" : "ui_toggle_off"));
    }

    [Fact]
    public void Opening_an_open_screen_again_attaches_no_second_handler()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        int events = 0;
        NuvEventManager.Inst.RegisterEvent((int)GameEvent.OnAudioSettingChanged, (_, _) => events++);
        w.Press(UIMainPanel.SETTING_BUTTON);
        Assert.Same(w.Screen<UISettingPanel>(), w.Ui.OpenUI(UIEnum.AudioSettingPanel));
        w.Press(UISettingPanel.MUSIC_TOGGLE);
        Assert.Equal(1, events);
        Assert.False(w.Settings.musicIsOn);
    }

    [Fact]
    public void The_music_volume_follows_the_music_switch_at_once()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        Assert.True(w.RunUntil(() => AudioPlayer.Inst.audioSource?.clip != null));
        w.Press(UIMainPanel.SETTING_BUTTON);
        w.Press(UISettingPanel.MUSIC_TOGGLE);
        Assert.Equal(0f, AudioPlayer.Inst.audioSource!.volume);
        w.Press(UISettingPanel.MUSIC_TOGGLE);
        Assert.Equal(1f, AudioPlayer.Inst.audioSource!.volume);
    }

    [Fact]
    public void The_players_choices_are_there_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-menus-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new MenuWorld(dataDir: dir, language: SystemLanguage.ChineseSimplified))
            {
                Assert.Equal(EnLanguage.CH, first.Settings.language);
                Assert.True(first.RunUntil(() => first.IsOpen<UIMainPanel>()));
                first.Press(UIMainPanel.SWITCH_LAN_BUTTON);
                first.Press(UILanguageSettingPanel.ENGLISH_BUTTON);
                first.PressKey(GameKey.Escape);
                first.Press(UIMainPanel.SETTING_BUTTON);
                first.Press(UISettingPanel.MUSIC_TOGGLE);
                first.Press(UISettingPanel.SHAKE_TOGGLE);
            }

            using var second = new MenuWorld(dataDir: dir, language: SystemLanguage.ChineseSimplified);
            Assert.Equal(EnLanguage.EN, second.Settings.language);
            Assert.False(second.Settings.musicIsOn);
            Assert.True(second.Settings.audioIsOn);
            Assert.False(second.Settings.shakeIsOn);
            Assert.True(second.RunUntil(() => second.IsOpen<UIMainPanel>()));
            second.Settle();
            Assert.Equal("pic_logo_en", PictureOf(second.Screen<UIMainPanel>().GetComp<Image>(UIMainPanel.TITLE_IMAGE)));
            second.Press(UIMainPanel.SETTING_BUTTON);
            var settings = second.Screen<UISettingPanel>();
            Assert.False(settings.GetComp<NuvSlideToggle>(UISettingPanel.MUSIC_TOGGLE)!.isOn);
            Assert.True(settings.GetComp<NuvSlideToggle>(UISettingPanel.AUDIO_TOGGLE)!.isOn);
            Assert.False(settings.GetComp<NuvSlideToggle>(UISettingPanel.SHAKE_TOGGLE)!.isOn);
            Assert.Equal("Settings", settings.GetComp<Text>(UISettingPanel.TITLE_TEXT)!.text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Esc_closes_the_topmost_closable_screen_and_otherwise_does_nothing()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.PressKey(GameKey.Escape);
        Assert.True(w.IsOpen<UIMainPanel>());

        foreach (string button in new[] { UIMainPanel.SETTING_BUTTON, UIMainPanel.SWITCH_LAN_BUTTON, UIMainPanel.PRIVACY_BUTTON, UIMainPanel.RANK_BUTTON })
        {
            w.Press(button);
            Assert.Equal(2, w.Ui.openedUIDict.Count);
            w.PressKey(GameKey.Escape);
            Assert.Equal(new[] { (int)UIEnum.UIMainPanel }, w.Ui.openedUIDict.Keys);
        }
    }

    [Fact]
    public void A_notice_banner_above_a_screen_leaves_Esc_to_it_and_Start_does_nothing_there()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press(UIMainPanel.SETTING_BUTTON);
        w.Host.Notices.Post("test", "Something to know");
        w.Settle();
        var banners = new List<PlayerNotice>();
        w.Host.Scene.FindComponents(banners);
        PlayerNotice banner = Assert.Single(banners);
        Assert.Same(banner, w.Ui.TopScreen);

        w.PressKey(GameKey.Pause);
        Assert.True(w.IsOpen<UISettingPanel>());
        w.PressKey(GameKey.Escape);
        Assert.False(w.IsOpen<UISettingPanel>());
        Assert.Equal("Something to know", banner.Current);
    }

    [Fact]
    public void The_main_screens_buttons_open_their_screens_above_it_with_their_sounds()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        Assert.False(w.IsOpen<UIInitPanel>());
        Assert.True(w.RunUntil(() => w.Played.Contains("Audio1002")), "the music did not start");

        w.Press(UIMainPanel.SETTING_BUTTON);
        Assert.True(w.IsOpen<UISettingPanel>());
        w.Press(UISettingPanel.CLOSE_BUTTON);
        Assert.False(w.IsOpen<UISettingPanel>());

        w.Press(UIMainPanel.PRIVACY_BUTTON);
        Assert.True(w.IsOpen<PrivacyViewPanel>());
        Assert.Equal("User Agreement", w.Screen<PrivacyViewPanel>().GetComp<Text>(PrivacyViewPanel.USER_PACT_TEXT)!.text);
        w.Press(PrivacyViewPanel.CLOSE_BUTTON);
        Assert.False(w.IsOpen<PrivacyViewPanel>());

        w.Press(UIMainPanel.RANK_BUTTON);
        Assert.True(w.IsOpen<UIRankPanel>());
        Assert.True(w.IsOpen<UIMainPanel>());
        w.AssertPlays("Audio1001", 4);
    }

    [Fact]
    public void Start_closes_the_main_screen_and_starts_the_players_level()
    {
        using var w = new MenuWorld(before: h => StoreLevel(h, 3));
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press(UIMainPanel.START_BUTTON);
        Assert.False(w.IsOpen<UIMainPanel>());
        Assert.Contains("Audio1016", w.Played);
        GameController round = Assert.IsType<GameController>(GameController.Inst);
        Assert.Equal(3, round.playData!.level);
        Assert.True(w.RunUntil(() => round.playController?.gamePlayObjList.Count > 0));
    }

    [Fact]
    public void A_template_that_lacks_a_widget_logs_its_name_and_the_screen_stays_usable()
    {
        // Consent outstanding, so the main screen opens only when asked, from a template without its leaderboard button.
        using var w = new MenuWorld(agreed: false);
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RoundWorld.AssetsDir, "templates", "UIMainPanel.json")))!;
        var items = doc["components"]![0]!["settings"]!["compItemList"]!.AsArray();
        items.Remove(items.First(i => (string?)i!["Name"] == UIMainPanel.RANK_BUTTON));
        var children = doc["children"]!.AsArray();
        children.Remove(children.First(c => (string?)c!["name"] == UIMainPanel.RANK_BUTTON));
        NuvResManager.Inst!.rawObjDict["UIMainPanel"] = Template.Parse("UIMainPanel", doc.ToJsonString());

        w.Press(UIPrivacyPanel.AGREE_OK_BUTTON);
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();

        Assert.Contains("Screen UIMainPanel: widget R_Rank_SelectedButton is missing", w.Errors);
        Assert.Equal("pic_logo_en", PictureOf(w.Screen<UIMainPanel>().GetComp<Image>(UIMainPanel.TITLE_IMAGE)));
        Assert.Equal("pic_start_en", PictureOf(w.Screen<UIMainPanel>().GetComp<SelectedButton>(UIMainPanel.START_BUTTON)!.btnImage));
        w.Press(UIMainPanel.SETTING_BUTTON);
        Assert.True(w.IsOpen<UISettingPanel>());
        w.PressKey(GameKey.Escape);
        w.Press(UIMainPanel.START_BUTTON);
        Assert.NotNull(GameController.Inst);
    }
}
