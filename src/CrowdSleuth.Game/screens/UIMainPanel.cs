using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The main menu: the title, start (or continue) and the leaderboard, the settings, language, privacy and quit
/// buttons, and the version. It stays open beneath the screens it opens; its start button closes it. Back on the menu
/// asks whether to quit.
/// </summary>
public sealed class UIMainPanel : UIBasePanel
{
    /// <summary>Language rows: the title picture, the start picture at level 1, the leaderboard, the start picture later on.</summary>
    public const int TITLE_ID = 10000;
    public const int START_ID = 10001;
    public const int RANK_ID = 10002;
    public const int CONTINUE_ID = 10003;

    /// <summary>The label of the buttons that lead back here from a round (game over, pause).</summary>
    public const int MAIN_MENU_TEXT = 14200;

    [UIWidget("R_Title_Image")] Image? titleImage { get; set; }
    [UIWidget("R_Start_SelectedButton")] SelectedButton? startButton { get; set; }
    [UIWidget("R_Rank_SelectedButton")] SelectedButton? rankButton { get; set; }
    [UIWidget("R_Setting_Button")] Button? settingButton { get; set; }
    [UIWidget("R_SwitchLan_Button")] Button? switchLanButton { get; set; }
    [UIWidget("R_Privacy_Button")] Button? privacyButton { get; set; }
    [UIWidget("R_Quit_Button")] Button? quitButton { get; set; }
    [UIWidget("R_Version_Text")] Text? versionText { get; set; }
    [UIWidget("R_Statistics_Button")] Button? statisticsButton { get; set; }
    [UIWidget("R_Statistics_Text")] Text? statisticsText { get; set; }
    [UIWidget("R_Practice_Button")] Button? practiceButton { get; set; }
    [UIWidget("R_Practice_Text")] Text? practiceText { get; set; }
    [UIWidget("R_Daily_Button")] Button? dailyButton { get; set; }
    [UIWidget("R_Daily_Text")] Text? dailyText { get; set; }
    [UIWidget("R_DailyState_Text")] Text? dailyStateText { get; set; }

    protected override void OnOpen()
    {
        AudioPlayer.Inst.PlayGameAudio("Audio1002");
        GameGlobal.Inst.adAgent.TryReadyAD();

        // Opening the open screen again repeats this hook: a handler is attached once however often it runs.
        startButton?.onClick.AttachOnce(OnClickStartButton);
        rankButton?.onClick.AttachOnce(OnClickRankButton);
        settingButton?.onClick.AttachOnce(OnClickSettingButton);
        switchLanButton?.onClick.AttachOnce(OnClickSwitchLanButton);
        privacyButton?.onClick.AttachOnce(OnClickPrivacyButton);
        quitButton?.onClick.AttachOnce(OnClickQuitButton);
        statisticsButton?.onClick.AttachOnce(OnClickStatisticsButton);
        practiceButton?.onClick.AttachOnce(OnClickPracticeButton);
        dailyButton?.onClick.AttachOnce(OnClickDailyButton);
        OnRefreshUI();
        _ = DailyRun.AskMenuDay(() => { if (IsAlive) { RefreshDailyButton(); } });
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetImage(titleImage, TITLE_ID);
        startButton?.SetLanguage(StartPictureId(GameGlobal.Inst.playerData.level));
        rankButton?.SetLanguage(RANK_ID);
        GameUIExtension.SetText(statisticsText, UIStatisticsPanel.BUTTON_TEXT);
        GameUIExtension.SetText(practiceText, UIPracticePanel.BUTTON_TEXT);
        if (versionText != null)
        {
            versionText.text = "V" + GameGlobal.Inst.appConfig.VERSION;
        }

        RefreshDailyButton();
    }

    /// <summary>Esc or the gamepad's B asks whether to quit; Start does nothing here.</summary>
    protected override BackAnswer OnBack(BackKey key)
    {
        if (key == BackKey.Back)
        {
            AudioPlayer.PlayAudio("Audio1001");
            QuitConfirmScreen.Ask();
        }

        return BackAnswer.Taken;
    }

    /// <summary>Leaves the round for the menu: the board and the play screen go, the menu opens.</summary>
    public static void OpenFromRound()
    {
        DailyRun.LeftForMenu();
        GameController.DestroyGame();
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIGamePlayPanel);
        ui?.OpenUI(UIEnum.UIMainPanel);
        Log.Info("Back to the main menu");
    }

    /// <summary>Ends the game as the window's close button does: the host finishes the frame and shuts down.</summary>
    public static void QuitGame()
    {
        Log.Info("Quit from the main menu");
        GameHost.Require().RequestQuit();
    }

    /// <summary>The start button's picture: "start" for a player at level 1, "continue" at any other level.</summary>
    public static int StartPictureId(int level) => level == 1 ? START_ID : CONTINUE_ID;

    void OnClickStartButton()
    {
        AudioPlayer.PlayAudio("Audio1016");
        LevelController.Inst.StartGame();
        GameUIManager.Inst?.CloseUI(UIEnum.UIMainPanel);
    }

    void OnClickRankButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.UIRankPanel);
    }

    void OnClickSettingButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.AudioSettingPanel);
    }

    void OnClickSwitchLanButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.LanguageSettingPanel);
    }

    void OnClickQuitButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        QuitGame();
    }

    void OnClickStatisticsButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.UIStatisticsPanel);
    }

    void OnClickPracticeButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.UIPracticePanel);
    }

    /// <summary>The daily case's button: its title, and the day's state once the server has told its day.</summary>
    void RefreshDailyButton()
    {
        GameUIExtension.SetText(dailyText, DailyRun.BUTTON_TEXT);
        GameUIExtension.SetText(dailyStateText, DailyRun.NEW_TEXT);
        if (dailyStateText != null)
        {
            dailyStateText.text = DailyRun.MenuLine(Host) ?? "";
        }
    }

    void OnClickDailyButton()
    {
        AudioPlayer.PlayAudio("Audio1016");
        if (dailyButton != null)
        {
            dailyButton.interactable = false;
        }

        _ = StartDaily();
    }

    async Task StartDaily()
    {
        DailyRun? run = await DailyRun.Begin();
        if (run == null && IsAlive)
        {
            if (dailyButton != null)
            {
                dailyButton.interactable = true;
            }

            RefreshDailyButton();
        }
    }

    void OnClickPrivacyButton()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.OpenUI(UIEnum.PrivacyViewPanel);
    }

}
