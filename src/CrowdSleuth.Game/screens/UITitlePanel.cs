using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Config;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// A win that reaches a new title shows this first: congratulations, the title's name and emblem, and the next
/// title to reach. Continue closes it and then hands over to whatever the opener gave (the arrest screen).
/// </summary>
public sealed class UITitlePanel : UIBasePanel
{
    [UIWidget("R_Container_Rect")] RectTransform? container { get; set; }
    [UIWidget("R_Congratulation_Text")] Text? congratulationText { get; set; }
    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_Continue_Button")] Button? continueButton { get; set; }
    [UIWidget("R_NextTitle_Text")] Text? nextTitleText { get; set; }

    public UITitlePanelData? panelData { get; private set; }

    protected override void OnOpen()
    {
        AudioPlayer.PlayAudio("Audio1015");
        panelData = data as UITitlePanelData;
        continueButton?.onClick.RemoveListener(OnClickContinueButton);
        continueButton?.onClick.AddListener(OnClickContinueButton);
        OnRefreshUI();
    }

    void OnClickContinueButton()
    {
        AudioPlayer.PlayAudio("Audio1016");
        Action? next = panelData?.onNextCallback;
        GameUIManager.Inst?.CloseUI(UIEnum.UITitlePanel);
        next?.Invoke();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(congratulationText, 14008);
        PlayerTitleConfigData? title = panelData?.titleData;
        if (titleText != null)
        {
            titleText.text = GameUtil.GetLanguageStr(14018) + (title != null ? GameUtil.GetLanguageStr(title.nameId) : "");
            GameUIExtension.SetFontAndSize(titleText, 14018);
        }

        GameUIExtension.SetImage(continueButton?.gameObject.GetComponent<Image>(), 14019);
        BadgeObject.Place(container, title?.resName);

        PlayerTitleConfigTable titles = PlayerTitleConfigTable.Inst;
        if (nextTitleText == null || titles.dataCount == 0)
        {
            return;
        }

        PlayerTitleConfigData next = titles.GetNextTitleDataByScore(GameGlobal.Inst.playerData.maxScore, out bool isLastTitle);
        if (isLastTitle)
        {
            nextTitleText.text = "";
            return;
        }

        nextTitleText.text = GameUtil.GetLanguageStr(14025) + GameUtil.GetLanguageStr(next.nameId);
        GameUIExtension.SetFontAndSize(nextTitleText, 14025);
    }
}
