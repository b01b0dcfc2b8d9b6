using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;
using CrowdSleuth.Game.Screens;

namespace CrowdSleuth.Game.Tests.Screens;

/// <summary>The ways out of a round to the main menu, and out of the main menu to the desktop.</summary>
public sealed class WayBackTests
{
    static void StoreRun(HeadlessHost host)
    {
        host.Prefs.SetInt(PlayerData.PLAYER_LEVEL, 3);
        host.Prefs.SetInt(PlayerData.GAME_STATE, (int)SavedGameState.Succesed);
        host.Prefs.SetInt(PlayerData.TOTLE_SCORE_KEY, 400);
    }

    static GameController StartRound(MenuWorld w)
    {
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Press("R_Start_SelectedButton");
        GameController round = Assert.IsType<GameController>(GameController.Inst);
        Assert.True(w.RunUntil(() => round.gameStage == EnGameStage.Gaming));
        return round;
    }

    /// <summary>The menu is the only screen open, with no board left behind it.</summary>
    static void AssertBackOnTheMenu(MenuWorld w, string startPicture)
    {
        Assert.True(w.IsOpen<UIMainPanel>());
        Assert.False(w.Ui.IsOpen(UIEnum.UIGamePlayPanel));
        Assert.False(w.Ui.IsOpen(UIEnum.UIWrongEndPanel));
        Assert.Null(GameController.Inst);
        Assert.Null(PauseScreen.Current);
        var figures = new List<GamePlayObj>();
        w.Host.Scene.FindComponents(figures);
        Assert.DoesNotContain(figures, f => f.IsAlive && !f.gameObject.IsMarkedForDestroy);
        SelectedButton start = w.Screen<UIMainPanel>().GetComp<SelectedButton>("R_Start_SelectedButton")!;
        Assert.True(w.RunUntil(() => start.btnImage?.sprite != null));
        Assert.Equal(startPicture, start.btnImage!.sprite!.Name);
    }

    [Fact]
    public void The_pause_screens_main_menu_button_leaves_the_round_and_the_run_continues_from_the_menu()
    {
        using var w = new MenuWorld(before: StoreRun);
        StartRound(w);
        w.PressKey(GameKey.Escape);
        Assert.NotNull(PauseScreen.Current);
        Assert.Equal("Main menu", w.Host.Scene.FindObject("R_Home_Text")?.GetComponent<Text>()?.text);

        w.Press("R_Home_Button");

        AssertBackOnTheMenu(w, "pic_continue_en");
        Assert.Equal((3, 400), (w.Global.playerData.level, w.Global.playerData.totalScore));
        w.Press("R_Start_SelectedButton");
        Assert.Equal(3, GameController.Inst?.playData?.level);
    }

    [Fact]
    public void Game_overs_main_menu_button_gives_the_run_up_in_both_languages()
    {
        using var w = new MenuWorld(before: StoreRun);
        StartRound(w);
        var over = Assert.IsType<UIWrongEndPanel>(w.Ui.OpenUI(UIEnum.UIWrongEndPanel));
        w.Settle();
        Assert.Equal("Main menu", over.GetComp<Text>("R_Home_Text")!.text);
        w.Settings.language = EnLanguage.CH;
        w.Ui.RefreshUI();
        Assert.Equal("主菜单", over.GetComp<Text>("R_Home_Text")!.text);
        w.Settings.language = EnLanguage.EN;
        w.Ui.RefreshUI();
        Assert.True(w.RunUntil(() => w.Drawn("R_Home_Button").Any(i => i.Sprite?.Name == "ui_button_menu")));

        w.Press("R_Home_Button");

        AssertBackOnTheMenu(w, "pic_start_en");
        Assert.Equal((1, 0), (w.Global.playerData.level, w.Global.playerData.totalScore));
        Assert.Contains("Audio1016", w.Played);
    }

    [Fact]
    public void Esc_on_the_menu_asks_before_quitting_and_a_second_Esc_or_cancel_stays()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();

        w.PressKey(GameKey.Escape);
        Assert.NotNull(QuitConfirmScreen.Current);
        Assert.Equal("Quit the game?", w.Host.Scene.FindObject("R_Question_Text")?.GetComponent<Text>()?.text);
        w.PressKey(GameKey.Escape);
        Assert.Null(QuitConfirmScreen.Current);

        w.PressKey(GameKey.Escape);
        w.Press("R_QuitNo_Button");
        Assert.Null(QuitConfirmScreen.Current);
        Assert.False(w.Host.QuitRequested);
        Assert.True(w.IsOpen<UIMainPanel>());

        // Nothing beneath the question takes a press: the menu's start button under its dim starts no round.
        w.PressKey(GameKey.Escape);
        w.Press("R_Start_SelectedButton");
        Assert.Null(GameController.Inst);
        w.Press("R_QuitYes_Button");
        Assert.True(w.Host.QuitRequested);
    }

    [Fact]
    public void The_menus_quit_button_closes_the_game_at_once()
    {
        using var w = new MenuWorld();
        Assert.True(w.RunUntil(() => w.IsOpen<UIMainPanel>()));
        w.Settle();
        Assert.True(w.RunUntil(() => w.Drawn("R_Quit_Button").Any(i => i.Sprite?.Name == "ui_icon_quit")));
        w.Press("R_Quit_Button");
        Assert.True(w.Host.QuitRequested);
        Assert.Null(QuitConfirmScreen.Current);
    }
}
