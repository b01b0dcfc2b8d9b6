using System.Globalization;
using System.Numerics;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The display over the board while a level is played: the clue list, level, run score, the clock bar with the
/// points still to win, the level-1 hint until the clock starts, and a warning in the last seconds on its own sound
/// player (outside the sound-effects switch), held while the round is paused and silent as soon as the round leaves
/// play. In the warning time the clock bar flashes its warning look, or holds it steady with reduced motion. A
/// round with the crowd slowed shows that it is unranked where the level-1 hint stood. None of its graphics takes a
/// press, so every figure under it stays pickable. In practice the clock bar is hidden, the score shows the
/// session's finds and the hint line says it is practice, then how a find went.
/// </summary>
public sealed class UIGamePlayPanel : UIBasePanel
{
    /// <summary>Time left at which the warning sounds, seconds.</summary>
    public const float WARNING_TIME = 3f;

    /// <summary>Cells, pictures and names shrink to this share with exactly four clues, so they fit one row.</summary>
    public const float FOUR_CLUE_SCALE = 0.8f;

    public const string GAME_MUSIC = "Audio1002";

    /// <summary>Language rows in practice: the line in place of the hint, the label of the finds, and a find's time.</summary>
    public const int PRACTICE_HINT_TEXT = 14420;
    public const int PRACTICE_FOUND_TEXT = 14423;
    public const int PRACTICE_FOUND_IN_TEXT = 14421;

    /// <summary>Seconds of one flash of the warning look: lit for the first half, then the usual look.</summary>
    public const float WARNING_FLASH_PERIOD = 0.5f;

    /// <summary>The bar's look while more than the warning time is left, and in the warning time (colour and pattern).</summary>
    public Sprite? progressSprite { get; set; }

    public Sprite? progressWarnSprite { get; set; }

    [UIWidget("R_Container_Rect")] RectTransform? container { get; set; }
    [UIWidget("R_ClueItem")] UIClueItem? sampleItem { get; set; }
    [UIWidget("R_Hint_Text")] Text? hintText { get; set; }
    [UIWidget("R_Progress_Image")] Image? progressImage { get; set; }
    [UIWidget("R_LevelScore_Text")] Text? levelScoreText { get; set; }
    [UIWidget("R_ScoreLable_Text")] Text? scoreLabelText { get; set; }
    [UIWidget("R_Score_Text")] Text? scoreText { get; set; }
    [UIWidget("R_LevelLabel_Text")] Text? levelLabelText { get; set; }
    [UIWidget("R_Level_Text")] Text? levelText { get; set; }
    [UIWidget("R_Unranked_Text")] Text? unrankedText { get; set; }

    Vector2? fullCellSize;
    readonly List<UIClueItem> clueItems = new();

    public GridLayoutGroup? glg { get; private set; }

    public AudioSource? audioSource { get; private set; }

    /// <summary>The warning has sounded during this opening.</summary>
    public bool audioPlayed { get; private set; }

    /// <summary>The clue items made for this round, in list order.</summary>
    public IReadOnlyList<UIClueItem> ClueItems => clueItems;

    static GameController? Round => GameController.Inst;

    static int RunningLevel => Round?.playData?.level ?? 0;

    protected override void OnOpen()
    {
        audioSource = gameObject.GetComponent<AudioSource>();
        AudioPlayer.Inst.PlayGameAudio(GAME_MUSIC);
        GameGlobal.Inst.adAgent.TryReadyAD();
        Log.Info("UI GamePlayPanel OnOpen()");
        sampleItem?.gameObject.SetActive(false);
        glg = container?.gameObject.GetComponent<GridLayoutGroup>();
        PreparePointsTexts(Round?.playData?.levelConfigData.levelScore ?? 0);
        SetClue();
        OnRefreshUI();
        if (levelText != null)
        {
            levelText.text = RunningLevel.ToString(CultureInfo.InvariantCulture);
        }

        if (scoreText != null)
        {
            // A daily round shows the case's total so far; the run's score is not in play there.
            int shown = Round?.playController is DailyPlayController && DailyRun.Current is { } daily ? daily.Total : GameGlobal.Inst.playerData.totalScore;
            scoreText.text = shown.ToString(CultureInfo.InvariantCulture);
        }

        ShowPractice();
    }

    static PracticeSession? Practice => Round?.Practice == true ? LevelController.Inst.Practice : null;

    /// <summary>In practice the clock bar is hidden, the score shows the finds of the session and the hint says it is practice.</summary>
    void ShowPractice()
    {
        bool practice = Round?.Practice == true;
        progressImage?.gameObject.Parent?.SetActive(!practice);
        if (!practice)
        {
            return;
        }

        hintText?.gameObject.SetActive(true);
        GameUIExtension.SetText(hintText, PRACTICE_HINT_TEXT);
        GameUIExtension.SetText(scoreLabelText, PRACTICE_FOUND_TEXT);
        if (scoreText != null && Practice is PracticeSession session)
        {
            scoreText.text = session.Found.ToString(CultureInfo.InvariantCulture) + "/" + session.Played.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// A practice pick's outcome until the next round is dealt: a find says how long it took in place of the hint; a
    /// wrong pick clears the hint, since the wrong-pick markers say it and the line would cover them.
    /// </summary>
    public void ShowPracticeOutcome(bool found, float seconds)
    {
        ShowPractice();
        if (hintText == null)
        {
            return;
        }

        hintText.gameObject.SetActive(found);
        hintText.text = found ? UIStatisticsPanel.Format(PRACTICE_FOUND_IN_TEXT, UIStatisticsPanel.Seconds(seconds)) : "";
    }

    protected override void OnStart() => Log.Info("UI GamePlayPanel OnStart()");

    /// <summary>Back during play (Esc, the gamepad's B or Start) pauses the round; outside play it does nothing.</summary>
    protected override BackAnswer OnBack(BackKey key) => PauseRound();

    /// <summary>Pauses the round in play behind the pause screen; nothing happens when no round is in play.</summary>
    public static BackAnswer PauseRound() => PauseScreen.Pause() != null ? BackAnswer.Taken : BackAnswer.Ignored;

    protected override void OnUpdate() => UpdateGameTime();

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(scoreLabelText, 13001);
        GameUIExtension.SetText(levelLabelText, 13002);
        GameUIExtension.SetFont(scoreText, 13001);
        GameUIExtension.SetFont(levelText, 13002);
        if (RunningLevel == 1)
        {
            GameUIExtension.SetText(hintText, 14011);
        }
        else if (hintText != null)
        {
            hintText.text = "";
        }

        ShowPractice();
        int crowdSpeed = GameSetting.Current?.data.crowdSpeedPercent ?? 100;
        if (unrankedText != null && crowdSpeed < 100)
        {
            GameUIExtension.SetText(unrankedText, 14454);
            unrankedText.text = string.Format(CultureInfo.InvariantCulture, unrankedText.text, crowdSpeed);
        }

        ShowUnrankedNote();
    }

    /// <summary>The unranked note, in the hint's place once the hint is gone.</summary>
    void ShowUnrankedNote()
    {
        if (unrankedText == null)
        {
            return;
        }

        bool hintShown = hintText != null && hintText.gameObject.ActiveSelf && hintText.text.Length > 0;
        // Only the run's own rounds are ranked by the player's crowd speed: a daily round always walks at full speed,
        // and practice and replays are never ranked.
        bool runRound = Round is { playController: NormalModePlayController, playback: null };
        bool show = runRound && (GameSetting.Current?.data.RoundsUnranked ?? false) && !hintShown;
        if (unrankedText.gameObject.ActiveSelf != show)
        {
            unrankedText.gameObject.SetActive(show);
        }
    }

    /// <summary>One item per clue of the running round, in the order the clues were chosen.</summary>
    void SetClue()
    {
        // Opening again (the screen manager reopens an open screen in place) rebuilds the list from its full size.
        foreach (UIClueItem old in clueItems)
        {
            old.gameObject.Destroy();
        }

        clueItems.Clear();
        float rootScale = 1f;
        PlayController? play = Round?.playController;
        if (glg != null)
        {
            fullCellSize ??= glg.cellSize;
            if (play?.playData?.levelConfigData.clueCount == 4)
            {
                rootScale = FOUR_CLUE_SCALE;
            }

            glg.cellSize = fullCellSize.Value * rootScale;
        }

        if (play == null || sampleItem == null || container == null)
        {
            return;
        }

        foreach ((EnFacePart part, int id) in play.clueDataDict)
        {
            SceneObject? copy = sampleItem.gameObject.CloneFromTemplate(container.gameObject);
            UIClueItem? item = copy?.GetComponent<UIClueItem>();
            if (item == null)
            {
                continue;
            }

            item.SetData(part, id, rootScale);
            copy!.SetActive(true);
            clueItems.Add(item);
        }
    }

    /// <summary>The clock bar, the points still to win, the hint and the warning, from the round's clock.</summary>
    void UpdateGameTime()
    {
        GameController? round = Round;
        if (round == null || round.Practice)
        {
            return;
        }

        round.GetGameTimeInfo(out float currTime, out float totalTime);
        if (currTime > 0f && hintText != null && hintText.gameObject.ActiveSelf)
        {
            hintText.gameObject.SetActive(false);
            ShowUnrankedNote();
        }

        float timeLeft = totalTime - Math.Clamp(currTime, 0f, Math.Max(0f, totalTime));
        float share = totalTime > 0f ? timeLeft / totalTime : 0f;
        if (progressImage != null)
        {
            progressImage.fillAmount = share;
            Sprite? look = timeLeft <= WARNING_TIME && WarningLit(WARNING_TIME - timeLeft) ? progressWarnSprite : progressSprite;
            if (look != null)
            {
                progressImage.sprite = look;
            }
        }

        if (levelScoreText != null)
        {
            int levelScore = round.playData?.levelConfigData.levelScore ?? 0;
            levelScoreText.text = PointsText((int)(share * levelScore));
        }

        if (audioSource == null)
        {
            return;
        }

        if (round.gameStage != EnGameStage.Gaming)
        {
            audioSource.volume = 0f;
        }
        else if (round.isPause)
        {
            // The clock stands still, and so does the warning: it goes on from the same point on resume.
            audioSource.Pause();
        }
        else
        {
            audioSource.UnPause();
            if (timeLeft <= WARNING_TIME && !audioPlayed)
            {
                audioPlayed = true;
                audioSource.volume = 1f;
                audioSource.Play();
            }
        }
    }

    /// <summary>Whether the warning look shows <paramref name="intoWarning"/> seconds into the warning time: always with reduced motion, else in the first half of each flash.</summary>
    public static bool WarningLit(float intoWarning) =>
        GameSetting.ReducedMotion || intoWarning % WARNING_FLASH_PERIOD < WARNING_FLASH_PERIOD * 0.5f;

    // The points change several times a second: their texts are made once, so the display makes no garbage in play.
    static readonly string[] pointsTexts = new string[4096]; // level scores reach 1,325

    // Made when the display opens, for every value this round can show, so play itself makes none.
    static void PreparePointsTexts(int levelScore)
    {
        for (int i = Math.Min(levelScore, pointsTexts.Length - 1); i >= 0; i--)
        {
            pointsTexts[i] ??= i.ToString(CultureInfo.InvariantCulture);
        }
    }

    static string PointsText(int points)
    {
        if ((uint)points >= (uint)pointsTexts.Length)
        {
            return points.ToString(CultureInfo.InvariantCulture);
        }

        return pointsTexts[points] ??= points.ToString(CultureInfo.InvariantCulture);
    }
}
