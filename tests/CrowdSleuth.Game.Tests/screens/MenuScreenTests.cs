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
        Assert.Equal(picture, PictureOf(main.GetComp<SelectedButton>("R_Start_SelectedButton")!.btnImage));
        Assert.Equal("pic_rank_en", PictureOf(main.GetComp<SelectedButton>("R_Rank_SelectedButton")!.btnImage));
        Assert.Equal("pic_logo_en", PictureOf(main.GetComp<Image>("R_Title_Image")));
        Assert.Equal("V1.0.0", main.GetComp<Text>("R_Version_Text")!.text);
        Assert.Contains(w.Drawn("R_Start_SelectedButton"), i => i.Sprite?.Name == picture);
    }

    [Fact]
    public void Choosing_Chinese_re_renders_every_open_screen_pictures_included_and_is_stored()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();
        w.Press("R_SwitchLan_Button");
        var lang = w.Screen<UILanguageSettingPanel>();
        Assert.Equal("Language", lang.GetComp<Text>("R_Title_Text")!.text);
        Assert.True(lang.GetComp("R_EnglishSelection")!.ActiveSelf);
        Assert.False(lang.GetComp("R_ChineseSelection")!.ActiveSelf);

        w.Press("R_Chinese_Button");

        Assert.Equal(EnLanguage.CH, w.Settings.language);
        Assert.Equal((int)EnLanguage.CH, w.Host.Prefs.GetInt(GameSetting.KEY_SAVE_LANGUAGE));
        Text title = lang.GetComp<Text>("R_Title_Text")!;
        Assert.Equal("语言", title.text);
        Assert.Equal("CJK", title.font);
        Assert.False(lang.GetComp("R_EnglishSelection")!.ActiveSelf);
        Assert.True(lang.GetComp("R_ChineseSelection")!.ActiveSelf);

        // The main screen beneath was refreshed as well: its title and both picture buttons in Chinese.
        var main = w.Screen<UIMainPanel>();
        Assert.Equal("pic_logo_cn", PictureOf(main.GetComp<Image>("R_Title_Image")));
        Assert.Equal("pic_start_cn", PictureOf(main.GetComp<SelectedButton>("R_Start_SelectedButton")!.btnImage));
        Assert.Equal("pic_rank_cn", PictureOf(main.GetComp<SelectedButton>("R_Rank_SelectedButton")!.btnImage));
        Assert.Contains(w.Drawn("R_Title_Image"), i => i.Sprite?.Name == "pic_logo_cn");
        w.AssertPlays("Audio1001", 2);
    }

    [Fact]
    public void Choosing_the_language_in_force_still_sounds_and_refreshes()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_SwitchLan_Button");
        Text title = w.Screen<UILanguageSettingPanel>().GetComp<Text>("R_Title_Text")!;
        title.text = "stale";
        w.Press("R_English_Button");
        Assert.Equal("Language", title.text);
        w.AssertPlays("Audio1001", 2);
    }

    public static TheoryData<string, bool, bool> Switches => new()
    {
        // switch, sound effects on before the press, click heard
        { "R_Music_NuvSlideToggle", true, true },
        { "R_Audio_NuvSlideToggle", true, true },
        { "R_Audio_NuvSlideToggle", false, false },
        { "R_Shake_NuvSlideToggle", true, true },
        { "R_Music_NuvSlideToggle", false, false },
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
        w.Press("R_Setting_Button");
        var settings = w.Screen<UISettingPanel>();
        Assert.Equal(0, events);
        NuvSlideToggle sw = settings.GetComp<NuvSlideToggle>(toggle)!;
        bool before = sw.isOn;
        Assert.Equal(soundOn || toggle != "R_Audio_NuvSlideToggle", before);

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
            "R_Music_NuvSlideToggle" => (w.Settings.musicIsOn, GameSetting.KEY_SAVE_MUSIC_ON),
            "R_Audio_NuvSlideToggle" => (w.Settings.audioIsOn, GameSetting.KEY_SAVE_AUDIO_ON),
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
        w.Press("R_Setting_Button");
        Assert.Same(w.Screen<UISettingPanel>(), w.Ui.OpenUI(UIEnum.AudioSettingPanel));
        w.Press("R_Music_NuvSlideToggle");
        Assert.Equal(1, events);
        Assert.False(w.Settings.musicIsOn);
    }

    [Fact]
    public void The_music_volume_follows_the_music_switch_at_once()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        Assert.True(w.RunUntil(() => AudioPlayer.Inst.audioSource?.clip != null));
        w.Press("R_Setting_Button");
        w.Press("R_Music_NuvSlideToggle");
        Assert.Equal(0f, AudioPlayer.Inst.audioSource!.volume);
        w.Press("R_Music_NuvSlideToggle");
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
                first.Press("R_SwitchLan_Button");
                first.Press("R_English_Button");
                first.PressKey(GameKey.Escape);
                first.Press("R_Setting_Button");
                first.Press("R_Music_NuvSlideToggle");
                first.Press("R_Shake_NuvSlideToggle");
            }

            using var second = new MenuWorld(dataDir: dir, language: SystemLanguage.ChineseSimplified);
            Assert.Equal(EnLanguage.EN, second.Settings.language);
            Assert.False(second.Settings.musicIsOn);
            Assert.True(second.Settings.audioIsOn);
            Assert.False(second.Settings.shakeIsOn);
            Assert.True(second.RunUntil(() => second.IsOpen<UIMainPanel>()));
            second.Settle();
            Assert.Equal("pic_logo_en", PictureOf(second.Screen<UIMainPanel>().GetComp<Image>("R_Title_Image")));
            second.Press("R_Setting_Button");
            var settings = second.Screen<UISettingPanel>();
            Assert.False(settings.GetComp<NuvSlideToggle>("R_Music_NuvSlideToggle")!.isOn);
            Assert.True(settings.GetComp<NuvSlideToggle>("R_Audio_NuvSlideToggle")!.isOn);
            Assert.False(settings.GetComp<NuvSlideToggle>("R_Shake_NuvSlideToggle")!.isOn);
            Assert.Equal("Settings", settings.GetComp<Text>("R_Title_Text")!.text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    sealed class FrameRateLog : IFrameRateControl
    {
        public readonly List<int> Requests = new();

        public bool RequestFrameRate(int framesPerSecond)
        {
            Requests.Add(framesPerSecond);
            return true;
        }
    }

    [Fact]
    public void The_frame_rate_choice_steps_on_each_press_applies_at_once_and_holds_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-fps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var before = new FrameRateLog();
            using (var first = new MenuWorld(dataDir: dir, before: h => h.FrameRate = before))
            {
                Assert.True(first.RunUntil(() => first.IsOpen<UIMainPanel>()));
                Assert.Empty(before.Requests); // nothing stored: the display's rate stays
                first.Press("R_Setting_Button");
                Text shown = first.Screen<UISettingPanel>().GetComp<Text>("R_FrameRateValue_Text")!;
                var seen = new List<string> { shown.text };
                for (int i = 0; i < 5; i++)
                {
                    first.Press("R_FrameRate_Button");
                    seen.Add(shown.text);
                }

                Assert.Equal(new[] { "Display", "30", "60", "120", "Unlimited", "Display" }, seen);
                Assert.Equal(new[] { 30, 60, 120, 0, -1 }, before.Requests);
                first.Press("R_FrameRate_Button");
                first.Press("R_FrameRate_Button");
                Assert.True(first.Host.Prefs.TryGetInt(GameSetting.KEY_SAVE_FRAME_RATE, out int stored));
                Assert.Equal(60, stored);
            }

            var after = new FrameRateLog();
            using var second = new MenuWorld(dataDir: dir, language: SystemLanguage.ChineseSimplified, before: h => h.FrameRate = after);
            Assert.Equal(new[] { 60 }, after.Requests);
            Assert.True(second.RunUntil(() => second.IsOpen<UIMainPanel>()));
            second.Press("R_Setting_Button");
            Assert.Equal("60", second.Screen<UISettingPanel>().GetComp<Text>("R_FrameRateValue_Text")!.text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_access_settings_step_or_switch_on_a_press_are_stored_at_once_and_shown_again_after_a_restart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-access-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new MenuWorld(dataDir: dir))
            {
                Assert.True(first.RunUntil(() => first.IsOpen<UIMainPanel>()));
                first.Press("R_Setting_Button");
                var settings = first.Screen<UISettingPanel>();
                Text speed = settings.GetComp<Text>("R_CrowdSpeedValue_Text")!;
                Text size = settings.GetComp<Text>("R_TextSizeValue_Text")!;
                var seen = new List<string> { speed.text };
                for (int i = 0; i < 3; i++)
                {
                    first.Press("R_CrowdSpeed_Button");
                    seen.Add(speed.text);
                }

                Assert.Equal(new[] { "100%", "75%", "50%", "100%" }, seen);
                first.Press("R_CrowdSpeed_Button");
                first.Press("R_TextSize_Button");
                first.Press("R_TextSize_Button");
                Assert.Equal("150%", size.text);
                Assert.Equal(1.5f, first.Host.Ui.TextScale);
                first.Press("R_ReducedMotion_NuvSlideToggle");
                first.Press("R_Outline_NuvSlideToggle");
                Assert.Equal("Crowd speed", settings.GetComp<Text>("R_CrowdSpeed_Text")!.text);
                IKeyValueStore prefs = first.Host.Prefs;
                Assert.Equal((75, 150, 1, 1), (prefs.GetInt(GameSetting.KEY_SAVE_CROWD_SPEED), prefs.GetInt(GameSetting.KEY_SAVE_TEXT_SIZE), prefs.GetInt(GameSetting.KEY_SAVE_REDUCED_MOTION), prefs.GetInt(GameSetting.KEY_SAVE_HIGH_VISIBILITY)));
            }

            using var second = new MenuWorld(dataDir: dir);
            Assert.True(second.RunUntil(() => second.IsOpen<UIMainPanel>()));
            second.Press("R_Setting_Button");
            var again = second.Screen<UISettingPanel>();
            Assert.Equal("75%", again.GetComp<Text>("R_CrowdSpeedValue_Text")!.text);
            Assert.Equal("150%", again.GetComp<Text>("R_TextSizeValue_Text")!.text);
            Assert.True(again.GetComp<NuvSlideToggle>("R_ReducedMotion_NuvSlideToggle")!.isOn);
            Assert.True(again.GetComp<NuvSlideToggle>("R_Outline_NuvSlideToggle")!.isOn);
            Assert.Equal(1.5f, second.Host.Ui.TextScale);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Esc_closes_the_topmost_closable_screen_and_on_the_menu_only_asks_whether_to_quit()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.PressKey(GameKey.Escape);
        Assert.True(w.IsOpen<UIMainPanel>());
        Assert.NotNull(QuitConfirmScreen.Current);
        w.PressKey(GameKey.Escape);
        Assert.Null(QuitConfirmScreen.Current);
        Assert.False(w.Host.QuitRequested);

        foreach (string button in new[] { "R_Setting_Button", "R_SwitchLan_Button", "R_Privacy_Button", "R_Rank_SelectedButton" })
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
        w.Press("R_Setting_Button");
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

        w.Press("R_Setting_Button");
        Assert.True(w.IsOpen<UISettingPanel>());
        w.Press("R_Cloth_Button");
        Assert.False(w.IsOpen<UISettingPanel>());

        w.Press("R_Privacy_Button");
        Assert.True(w.IsOpen<PrivacyViewPanel>());
        Assert.Equal("User Agreement", w.Screen<PrivacyViewPanel>().GetComp<Text>("R_UserPact_Text")!.text);
        w.Press("R_Cloth_Button");
        Assert.False(w.IsOpen<PrivacyViewPanel>());

        w.Press("R_Rank_SelectedButton");
        Assert.True(w.IsOpen<UIRankPanel>());
        Assert.True(w.IsOpen<UIMainPanel>());
        w.AssertPlays("Audio1001", 4);
    }

    [Fact]
    public void Start_closes_the_main_screen_and_starts_the_players_level()
    {
        using var w = new MenuWorld(before: h => StoreLevel(h, 3));
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Start_SelectedButton");
        Assert.False(w.IsOpen<UIMainPanel>());
        Assert.Contains("Audio1016", w.Played);
        GameController round = Assert.IsType<GameController>(GameController.Inst);
        Assert.Equal(3, round.playData!.level);
        Assert.True(w.RunUntil(() => round.playController?.gamePlayObjList.Count > 0));
    }

    [Fact]
    public void A_template_that_lacks_a_widget_keeps_its_screen_shut_naming_screen_and_widget_and_the_menu_stays_usable()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();
        // The settings screen from a template whose component list lacks the music switch.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(RoundWorld.AssetsDir, "templates", "AudioSettingPanel.json")))!;
        var items = doc["components"]![0]!["settings"]!["compItemList"]!.AsArray();
        items.Remove(items.First(i => (string?)i!["Name"] == "R_Music_NuvSlideToggle"));
        NuvResManager.Inst!.rawObjDict["AudioSettingPanel"] = Template.Parse("AudioSettingPanel", doc.ToJsonString());

        w.Press("R_Setting_Button");
        w.Settle();

        Assert.False(w.IsOpen<UISettingPanel>());
        Assert.Contains("Screen UISettingPanel: widget R_Music_NuvSlideToggle is missing", w.Errors);
        Assert.Contains("Screen UISettingPanel does not open: its template does not fit R_Music_NuvSlideToggle", w.Errors);
        Assert.Equal("pic_logo_en", PictureOf(w.Screen<UIMainPanel>().GetComp<Image>("R_Title_Image")));
        w.Press("R_Start_SelectedButton");
        Assert.NotNull(GameController.Inst);
    }
}
