using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// Game over: relive the lost level after a rewarded video, start a new run, or give the run up for the main menu.
/// The first relive press plays the
/// video; once a video has been closed (watched to the end or not) the button says so and the next press relives.
/// When no video can be shown it says so, keeps both other ways open and asks for a video again, so that a later
/// press may find one. While open it loops its own sound on its own player, whatever the sound switches say.
/// A line under the player's row says when a best score waits to be uploaded.
/// </summary>
public sealed class UIWrongEndPanel : UIBasePanel
{
    public const int TITLE_TEXT_ID = 12900;

    public const int RANK_TEXT_ID = 12007;

    public const int REPLAY_TEXT_ID = 12005;

    public const int REPLAY_READY_TEXT_ID = 14021;

    public const int RESTART_TEXT_ID = 12006;

    public const int NO_VIDEO_TEXT_ID = 14204;

    public const int WAITING_TEXT_ID = UIRankListWidget.WAITING_TEXT;

    public const string LOOP_SOUND = "Audio1003";

    public const string BUTTON_SOUND = "Audio1016";

    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_Rank_Text")] Text? rankText { get; set; }

    /// <summary>The leaderboard element; what it shows is the layout's (a rank-list widget fills itself).</summary>
    [UIWidget("R_RankItem")] SceneObject? rankItem { get; set; }

    [UIWidget("R_Replay_Button")] Button? replayButton { get; set; }
    [UIWidget("R_Replay_Text")] Text? replayText { get; set; }
    [UIWidget("R_VideoIcon")] SceneObject? videoIcon { get; set; }
    [UIWidget("R_Restart_Button")] Button? restartButton { get; set; }
    [UIWidget("R_Restart_Text")] Text? restartText { get; set; }
    [UIWidget("R_NoVideo_Text")] Text? noVideoText { get; set; }
    [UIWidget("R_Waiting_Text")] Text? waitingText { get; set; }
    [UIWidget("R_Home_Button")] Button? homeButton { get; set; }
    [UIWidget("R_Home_Text")] Text? homeText { get; set; }

    AudioSource? loopPlayer;

    /// <summary>A video has been closed while this screen was open.</summary>
    public bool watchADEnd { get; private set; }

    /// <summary>The last video asked for could not be shown, and no press has asked again since.</summary>
    public bool noVideoShown { get; private set; }

    /// <summary>The screen's own player of its looped sound.</summary>
    public AudioSource? LoopPlayer => loopPlayer;

    protected override void OnOpen()
    {
        AudioPlayer.Inst.StopGameAudio();
        TryReadyAD();
        OnRefreshUI();
        replayButton?.onClick.RemoveListener(OnClickReplay);
        replayButton?.onClick.AddListener(OnClickReplay);
        restartButton?.onClick.RemoveListener(OnClickRestart);
        restartButton?.onClick.AddListener(OnClickRestart);
        homeButton?.onClick.AttachOnce(OnClickHome);
        RegisterEvent(GameEvent.OnADClosed);
        RegisterEvent(GameEvent.OnADPlayFailed);
        DataRequester.Inst.WaitingScoreChanged -= ShowWaiting;
        DataRequester.Inst.WaitingScoreChanged += ShowWaiting;
        StartLoop();
    }

    protected override void OnClosed()
    {
        if (DataRequester.HasInstance)
        {
            DataRequester.Inst.WaitingScoreChanged -= ShowWaiting;
        }
    }

    /// <summary>"Score N waits to be uploaded" while one waits (and the player is on the online board), unless the no-video line stands there.</summary>
    void ShowWaiting()
    {
        if (waitingText == null || !waitingText.IsAlive)
        {
            return;
        }

        DataRequester requester = DataRequester.Inst;
        int waiting = requester.ShowOnBoard && !noVideoShown ? requester.WaitingScore : 0;
        if (waiting > 0)
        {
            GameUIExtension.SetText(waitingText, WAITING_TEXT_ID);
            waitingText.text = UIRankListWidget.Format(waitingText.text, waiting.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            waitingText.text = "";
        }
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, TITLE_TEXT_ID);
        GameUIExtension.SetText(replayText, watchADEnd ? REPLAY_READY_TEXT_ID : REPLAY_TEXT_ID);
        GameUIExtension.SetText(restartText, RESTART_TEXT_ID);
        GameUIExtension.SetText(rankText, RANK_TEXT_ID);
        GameUIExtension.SetText(homeText, UIMainPanel.MAIN_MENU_TEXT);
        ShowNoVideo(noVideoShown);
    }

    void ShowNoVideo(bool shown)
    {
        noVideoShown = shown;
        if (shown)
        {
            GameUIExtension.SetText(noVideoText, NO_VIDEO_TEXT_ID);
        }
        else if (noVideoText != null)
        {
            noVideoText.text = "";
        }

        // Both lines share one place: the missing video matters more now; the leaderboard says what waits.
        ShowWaiting();
    }

    /// <summary>Loops the sound on a player of this screen's own, outside the sound switches; it ends with the screen.</summary>
    void StartLoop()
    {
        if (loopPlayer != null)
        {
            return;
        }

        AudioSource player = gameObject.AddComponent<AudioSource>();
        loopPlayer = player;
        NuvResManager.Inst?.LoadAssetAsync<SoundClip>(LOOP_SOUND, clip =>
        {
            if (!player.IsAlive)
            {
                return;
            }

            player.clip = clip;
            player.loop = true;
            player.volume = 1f;
            player.Play();
        });
    }

    void OnClickReplay()
    {
        AudioPlayer.PlayAudio(BUTTON_SOUND);
        if (!watchADEnd && !RelivesWithoutVideo(Host))
        {
            ShowNoVideo(false);
            ShowAD();
            return;
        }

        RestartGame();
        GameUIManager.Inst?.CloseUI(UIEnum.UIWrongEndPanel);
    }

    void OnClickRestart()
    {
        AudioPlayer.PlayAudio(BUTTON_SOUND);
        StartGameFromZero();
        GameUIManager.Inst?.CloseUI(UIEnum.UIWrongEndPanel);
    }

    /// <summary>The run is given up: the menu offers a fresh run, as the stored lost state does at the next start.</summary>
    void OnClickHome()
    {
        AudioPlayer.PlayAudio(BUTTON_SOUND);
        PlayerData player = GameGlobal.Inst.playerData;
        player.level = 1;
        player.totalScore = 0;
        GameUIManager.Inst?.CloseUI(UIEnum.UIWrongEndPanel);
        UIMainPanel.OpenFromRound();
    }

    protected override void OnEvent(GameEvent gameEvent, NuvEventParam? eventParam)
    {
        if (gameEvent == GameEvent.OnADPlayFailed)
        {
            // Nothing to show now: say so and load again, as the agent does on every ask for readiness.
            if (!watchADEnd)
            {
                ShowNoVideo(true);
                TryReadyAD();
            }

            return;
        }

        if (gameEvent != GameEvent.OnADClosed)
        {
            return;
        }

        ShowNoVideo(false);

        // Any close grants the relive, watched to the end or not.
        watchADEnd = true;
        GameUIExtension.SetText(replayText, REPLAY_READY_TEXT_ID);
        videoIcon?.SetActive(false);
        if (replayText?.GetComponent<RectTransform>() is RectTransform rect)
        {
            // Centred as the start-over label is: on the button's face, which stands above its lip.
            float faceY = restartText?.GetComponent<RectTransform>()?.offset.Y ?? 0f;
            rect.offset = new Vector2(0f, faceY);
            rect.Invalidate();
        }
    }

    /// <summary>A development build on a Windows host relives on the first press, without a video.</summary>
    internal static bool RelivesWithoutVideo(GameHost host) => host.Device.IsDevelopment && OperatingSystem.IsWindows();

    static void TryReadyAD() => GameGlobal.Inst.adAgent.TryReadyAD();

    static void ShowAD() => GameGlobal.Inst.adAgent.ShowAD();

    static void RestartGame() => LevelController.Inst.RestartGame();

    static void StartGameFromZero() => LevelController.Inst.StartGameFromZero();
}
