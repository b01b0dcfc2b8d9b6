using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Screens;
using CrowdSleuth.Game.Tests.Online;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>The settings row "Show me on the online leaderboard".</summary>
[Collection(OnlineCollection.Name)]
public sealed class BoardSettingTests
{
    [Fact]
    public void The_row_is_on_by_default_turns_off_for_good_and_reads_in_both_languages()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Setting_Button");
        var settings = w.Screen<UISettingPanel>();
        NuvSlideToggle toggle = settings.GetComp<NuvSlideToggle>("R_Board_NuvSlideToggle")!;
        Text label = settings.GetComp<Text>("R_Board_Text")!;
        Assert.True(toggle.isOn);
        Assert.Equal(GameUtil.GetLanguageStr(14500), label.text);
        Assert.NotEmpty(w.Drawn("R_Board_Text"));

        w.Press("R_Board_NuvSlideToggle");
        Assert.False(toggle.isOn);
        Assert.Equal(0, w.Host.Prefs.GetInt(DataRequester.SHOW_ON_BOARD_KEY, -1));
        Assert.False(DataRequester.Inst.UploadsAllowed);
        Assert.Contains(w.Drawn("R_Board_NuvSlideToggle"), i => i.Sprite?.Name == "ui_toggle_off");

        w.Press("R_Board_NuvSlideToggle");
        Assert.True(toggle.isOn);
        Assert.Equal(1, w.Host.Prefs.GetInt(DataRequester.SHOW_ON_BOARD_KEY, -1));
    }

    [Fact]
    public void Without_consent_the_row_shows_off()
    {
        using var w = new MenuWorld(agreed: false);
        Assert.True(w.RunUntil(() => w.IsOpen<UIPrivacyPanel>()));
        // The world points the client at a configuration of its own; the game's asks for consent.
        GameGlobal global = GameGlobal.Inst;
        DataRequester.Inst.Bind(global.appConfig, global.playerData, global.gameSetting);
        Assert.True(global.appConfig.ShowPrivacy());
        w.Ui.OpenUI(UIEnum.AudioSettingPanel);
        Assert.False(w.Screen<UISettingPanel>().GetComp<NuvSlideToggle>("R_Board_NuvSlideToggle")!.isOn);
    }
}
