using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Game.Tests.App;

public sealed class GameSettingTests
{
    const string Inited = GameSetting.KEY_SAVE_GAME_INITED;
    const string Lang = GameSetting.KEY_SAVE_LANGUAGE;

    static HeadlessHost NewHost(SystemLanguage language, string? dataDir = null) =>
        new(new HostOptions { Language = language, DataDir = dataDir, LogToConsole = false, LogToFile = false });

    public static TheoryData<SystemLanguage, int?, int?, EnLanguage, int?> Starts => new()
    {
        // system language, stored inited, stored language -> language, language stored afterwards
        { SystemLanguage.ChineseSimplified, null, null, EnLanguage.CH, 0 },
        { SystemLanguage.Other, null, null, EnLanguage.EN, 1 },
        { SystemLanguage.ChineseSimplified, 1, 1, EnLanguage.EN, 1 },
        { SystemLanguage.Other, 1, 0, EnLanguage.CH, 0 },
        { SystemLanguage.ChineseSimplified, 1, null, EnLanguage.CH, null },
        { SystemLanguage.Other, 1, null, EnLanguage.EN, null },
        { SystemLanguage.Other, 1, 7, EnLanguage.EN, 7 },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Language_comes_from_the_system_on_the_first_start_and_from_the_store_afterwards(
        SystemLanguage system, int? inited, int? storedLanguage, EnLanguage expected, int? storedAfter)
    {
        using HeadlessHost host = NewHost(system);
        if (inited.HasValue)
        {
            host.Prefs.SetInt(Inited, inited.Value);
        }

        if (storedLanguage.HasValue)
        {
            host.Prefs.SetInt(Lang, storedLanguage.Value);
        }

        var setting = new GameSetting();
        setting.Init();

        Assert.Equal(expected, setting.data.language);
        Assert.Equal(1, host.Prefs.GetInt(Inited, -1));
        Assert.Equal(storedAfter.HasValue, host.Prefs.HasKey(Lang));
        if (storedAfter.HasValue)
        {
            Assert.Equal(storedAfter.Value, host.Prefs.GetInt(Lang));
        }

        Assert.True(setting.data.musicIsOn && setting.data.audioIsOn && setting.data.shakeIsOn);
        Assert.Same(setting, GameSetting.Current);
    }

    [Fact]
    public void Changes_assigned_without_saving_are_gone_at_the_next_start()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (HeadlessHost first = NewHost(SystemLanguage.ChineseSimplified, dir))
            {
                var s = new GameSetting();
                s.Init();
                s.data.language = EnLanguage.EN;
                s.data.musicIsOn = false;
                s.data.audioIsOn = false;
                s.data.shakeIsOn = false;
            }

            using HeadlessHost second = NewHost(SystemLanguage.Other, dir);
            var again = new GameSetting();
            again.Init();
            Assert.Equal(EnLanguage.CH, again.data.language);
            Assert.True(again.data.musicIsOn && again.data.audioIsOn && again.data.shakeIsOn);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<int?, int?, int?, bool, bool, bool> StoredSwitches => new()
    {
        // stored music, sound effects, vibration -> music, sound effects, vibration on
        { null, null, null, true, true, true },
        { 0, null, null, false, true, true },
        { 1, 0, 0, true, false, false },
        { 0, 0, 0, false, false, false },
        { 5, 1, null, true, true, true },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void Stored_switches_are_read_at_start_and_absent_ones_are_on(int? music, int? audio, int? shake, bool musicOn, bool audioOn, bool shakeOn)
    {
        using HeadlessHost host = NewHost(SystemLanguage.Other);
        foreach ((string key, int? value) in new[] { (GameSetting.KEY_SAVE_MUSIC_ON, music), (GameSetting.KEY_SAVE_AUDIO_ON, audio), (GameSetting.KEY_SAVE_SHAKE_ON, shake) })
        {
            if (value.HasValue)
            {
                host.Prefs.SetInt(key, value.Value);
            }
        }

        var setting = new GameSetting();
        setting.Init();

        Assert.Equal((musicOn, audioOn, shakeOn), (setting.data.musicIsOn, setting.data.audioIsOn, setting.data.shakeIsOn));
        // Loading writes no switch, on the first start or later.
        Assert.Equal(music.HasValue, host.Prefs.HasKey(GameSetting.KEY_SAVE_MUSIC_ON));
        Assert.Equal(shake.HasValue, host.Prefs.HasKey(GameSetting.KEY_SAVE_SHAKE_ON));
    }

    [Fact]
    public void Saved_choices_are_there_at_the_next_start_and_the_first_start_rule_stands()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (HeadlessHost first = NewHost(SystemLanguage.ChineseSimplified, dir))
            {
                var s = new GameSetting();
                s.Init();
                Assert.Equal(EnLanguage.CH, s.data.language);
                Assert.Equal(0, first.Prefs.GetInt(Lang, -1));
                s.data.language = EnLanguage.EN;
                s.SaveLanguage();
                s.data.musicIsOn = false;
                s.data.shakeIsOn = false;
                s.SaveSwitches();
                Assert.Equal((0, 1, 0), (first.Prefs.GetInt(GameSetting.KEY_SAVE_MUSIC_ON), first.Prefs.GetInt(GameSetting.KEY_SAVE_AUDIO_ON), first.Prefs.GetInt(GameSetting.KEY_SAVE_SHAKE_ON)));
            }

            using HeadlessHost second = NewHost(SystemLanguage.ChineseSimplified, dir);
            var again = new GameSetting();
            again.Init();
            Assert.Equal(EnLanguage.EN, again.data.language);
            Assert.False(again.data.musicIsOn);
            Assert.True(again.data.audioIsOn);
            Assert.False(again.data.shakeIsOn);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<int?, int?, int?, int?, int, int, bool, bool, int> StoredAccess => new()
    {
        // stored crowd speed, text size, reduced motion, outlines -> crowd speed, text size, reduced motion, outlines, errors logged
        { null, null, null, null, 100, 100, false, false, 0 },
        { 75, 150, 1, 1, 75, 150, true, true, 0 },
        { 50, 125, 0, 0, 50, 125, false, false, 0 },
        { 7, 1000, 2, -1, 100, 100, false, false, 4 },
        { 0, 0, null, null, 100, 100, false, false, 2 },
        { -50, 149, null, null, 100, 100, false, false, 2 },
    };

    [Theory]
    [MemberData(nameof(StoredAccess))]
    public void Access_settings_are_read_at_start_and_a_value_out_of_range_is_its_default_and_logged(
        int? crowd, int? text, int? motion, int? outline, int crowdAfter, int textAfter, bool motionAfter, bool outlineAfter, int errors)
    {
        using HeadlessHost host = NewHost(SystemLanguage.Other);
        foreach ((string key, int? value) in new[]
        {
            (GameSetting.KEY_SAVE_CROWD_SPEED, crowd), (GameSetting.KEY_SAVE_TEXT_SIZE, text),
            (GameSetting.KEY_SAVE_REDUCED_MOTION, motion), (GameSetting.KEY_SAVE_HIGH_VISIBILITY, outline),
        })
        {
            if (value.HasValue)
            {
                host.Prefs.SetInt(key, value.Value);
            }
        }

        var setting = new GameSetting();
        setting.Init();

        GameSettingData d = setting.data;
        Assert.Equal((crowdAfter, textAfter, motionAfter, outlineAfter), (d.crowdSpeedPercent, d.textSizePercent, d.reducedMotion, d.highVisibilityFaces));
        Assert.Equal(textAfter / 100f, host.Ui.TextScale);
        Assert.Equal(crowdAfter < 100, d.RoundsUnranked);
        List<string> logged = host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(errors, logged.Count);
        if (crowd == 7)
        {
            Assert.Contains("Setting FACE_LINUP_CROWD_SPEED holds 7, not one of 100/75/50; using 100", logged);
            Assert.Contains("Setting FACE_LINUP_TEXT_SIZE holds 1000, not one of 100/125/150; using 100", logged);
        }
    }

    [Fact]
    public void Saved_access_settings_are_there_at_the_next_start_and_the_text_size_applies_at_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (HeadlessHost first = NewHost(SystemLanguage.Other, dir))
            {
                var s = new GameSetting();
                s.Init();
                s.data.crowdSpeedPercent = 50;
                s.data.textSizePercent = 125;
                s.data.reducedMotion = true;
                s.data.highVisibilityFaces = true;
                s.SaveAccess();
                Assert.Equal(1.25f, first.Ui.TextScale);
            }

            using HeadlessHost second = NewHost(SystemLanguage.Other, dir);
            var again = new GameSetting();
            again.Init();
            Assert.Equal((50, 125, true, true), (again.data.crowdSpeedPercent, again.data.textSizePercent, again.data.reducedMotion, again.data.highVisibilityFaces));
            Assert.Equal(1.25f, second.Ui.TextScale);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(100, 75)]
    [InlineData(75, 50)]
    [InlineData(50, 100)]
    [InlineData(7, 100)]
    public void A_press_steps_to_the_next_choice_and_wraps(int current, int next) =>
        Assert.Equal(next, GameSetting.NextChoice(GameSetting.CrowdSpeedChoices, current));
}
