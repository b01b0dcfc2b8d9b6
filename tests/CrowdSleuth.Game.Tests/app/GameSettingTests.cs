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
    public void Changes_made_during_a_run_are_gone_at_the_next_start()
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
}
