using System.Globalization;
using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// After a win: the arrested face built from its six part pictures, the speed rating's badge, the current title and
/// the way to the next one; continue starts the next level, the other button goes back to the main menu.
/// </summary>
public sealed class UIArrestPanel : UIBasePanel
{
    /// <summary>The best rating: its badge sounds the grander fanfare.</summary>
    public const string BEST_POWER = "Power_S";

    [UIWidget("R_BG_Image")] Image? bgImage { get; set; }

    /// <summary>The arrested face's part pictures, indexed by <see cref="EnFacePart"/>.</summary>
    [UIWidget("R_Face_Image", "R_Head_Image", "R_Ear_Image", "R_Eye_Image", "R_Nose_Image", "R_Mouth_Image")]
    Image?[] partImages { get; set; } = [];

    [UIWidget("R_Speed_Text")] Text? speedText { get; set; }
    [UIWidget("R_Score_Text")] Text? scoreText { get; set; }
    [UIWidget("R_ScoreLabel_Text")] Text? scoreLabelText { get; set; }
    [UIWidget("R_Power_Rect")] RectTransform? powerRect { get; set; }
    [UIWidget("R_Continue_Button")] Button? continueButton { get; set; }
    [UIWidget("R_ToMain_Button")] Button? toMainButton { get; set; }
    [UIWidget("R_ToMain_Text")] Text? toMainText { get; set; }
    [UIWidget("R_NextTitle_Text")] Text? nextTitleText { get; set; }
    [UIWidget("R_CurrentTitle_Text")] Text? currentTitleText { get; set; }

    Image? continueImage;

    public UIArrestPanelData? panelData { get; private set; }

    protected override void OnOpen()
    {
        panelData = data as UIArrestPanelData;
        AudioPlayer.PlayAudio(panelData?.powerResName == BEST_POWER ? "Audio1014" : "Audio1013");
        continueImage = continueButton?.gameObject.GetComponent<Image>();
        // Opening again in place must not stack a second handler on each button.
        continueButton?.onClick.RemoveListener(OnClickContinueButton);
        continueButton?.onClick.AddListener(OnClickContinueButton);
        toMainButton?.onClick.RemoveListener(OnClickToMainButton);
        toMainButton?.onClick.AddListener(OnClickToMainButton);
        SetData();
        OnRefreshUI();
        if (gameObject.Find(ConfettiBurst.NODE_NAME) == null)
        {
            ConfettiBurst.Launch(gameObject);
        }
    }

    void OnClickContinueButton()
    {
        AudioPlayer.PlayAudio("Audio1016");
        LevelController.Inst.StartNextLevel();
        GameUIManager.Inst?.CloseUI(UIEnum.UIArrestPanel);
    }

    void OnClickToMainButton()
    {
        GameController.DestroyGame();
        GameUIManager? ui = GameUIManager.Inst;
        ui?.CloseUI(UIEnum.UIArrestPanel);
        ui?.CloseUI(UIEnum.UIGamePlayPanel);
        ui?.OpenUI(UIEnum.UIMainPanel);
    }

    /// <summary>The face's six part pictures and the rating's badge object, each loaded on its own.</summary>
    void SetData()
    {
        int[] face = panelData?.faceDataArray ?? Array.Empty<int>();
        for (int p = 0; p < partImages.Length; p++)
        {
            Image? image = partImages[p];
            if (image == null)
            {
                continue;
            }

            image.sprite = null;
            string? resName = p < face.Length ? Crowd.TableCrowdContent.Instance.PartResName((EnFacePart)p, face[p]) : null;
            if (string.IsNullOrEmpty(resName))
            {
                continue;
            }

            NuvResManager.Inst?.LoadAssetAsync<Sprite>(resName, sprite =>
            {
                if (image.IsAlive)
                {
                    image.sprite = sprite;
                }
            });
        }

        BadgeObject.Place(powerRect, panelData?.powerResName);
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetImage(continueImage, 12001);
        GameUIExtension.SetText(speedText, 12002);
        GameUIExtension.SetText(toMainText, 14009);
        GameUIExtension.SetImage(bgImage, 14020);

        // Titles follow the best score, as on the title ladder and the leaderboard, not this run's score.
        int bestScore = GameGlobal.Inst.playerData.maxScore;
        PlayerTitleConfigTable titles = PlayerTitleConfigTable.Inst;
        PlayerTitleConfigData? current = titles.GetByScore(bestScore);
        if (currentTitleText != null)
        {
            currentTitleText.text = GameUtil.GetLanguageStr(14023) + (current != null ? GameUtil.GetLanguageStr(current.nameId) : "");
            GameUIExtension.SetFontAndSize(currentTitleText, 14023);
        }

        if (titles.dataCount == 0)
        {
            return;
        }

        PlayerTitleConfigData next = titles.GetNextTitleDataByScore(bestScore, out bool isLastTitle);
        string nextName = GameUtil.GetLanguageStr(next.nameId);
        string best = bestScore.ToString(CultureInfo.InvariantCulture);
        if (isLastTitle)
        {
            // "Top title reached: X" reads in this order in Chinese; English puts the name first.
            string topText = GameUtil.GetLanguageStr(14024);
            bool chinese = (GameSetting.Current?.data.language ?? EnLanguage.CH) == EnLanguage.CH;
            SetLine(nextTitleText, chinese ? topText + nextName : nextName + topText, 14024);
            if (scoreText != null)
            {
                scoreText.text = best;
            }

            GameUIExtension.SetText(scoreLabelText, 14027);
        }
        else
        {
            SetLine(nextTitleText, nextName + GameUtil.GetLanguageStr(14022), 14022);
            if (scoreText != null)
            {
                scoreText.text = best + "/" + next.score.ToString(CultureInfo.InvariantCulture);
            }

            GameUIExtension.SetText(scoreLabelText, 14026);
        }
    }

    static void SetLine(Text? text, string content, int styleId)
    {
        if (text != null)
        {
            text.text = content;
            GameUIExtension.SetFontAndSize(text, styleId);
        }
    }
}
