using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The language choice: Chinese or English, a mark on the one in force. A choice stores the language and
/// re-renders every open screen in it.
/// </summary>
public sealed class UILanguageSettingPanel : UIBasePanel
{
    public const int TITLE_ID = 10104;
    public const int CHINESE_NAME_ID = 10105;
    public const int ENGLISH_NAME_ID = 10106;

    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_English_Button")] Button? englishButton { get; set; }
    [UIWidget("R_EnglishSelection")] SceneObject? englishSelection { get; set; }
    [UIWidget("R_Chinese_Button")] Button? chineseButton { get; set; }
    [UIWidget("R_ChineseSelection")] SceneObject? chineseSelection { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    // The two options' names, each written in its own language whatever the language in force.
    [UIWidget("R_English_Text")] Text? englishText { get; set; }
    [UIWidget("R_Chinese_Text")] Text? chineseText { get; set; }

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

    protected override void OnOpen()
    {
        chineseButton?.onClick.AttachOnce(OnClickChinese);
        englishButton?.onClick.AttachOnce(OnClickEnglish);
        closeButton?.onClick.AttachOnce(OnClickClose);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, TITLE_ID);
        GameUIExtension.SetText(chineseText, CHINESE_NAME_ID);
        GameUIExtension.SetText(englishText, ENGLISH_NAME_ID);
        EnLanguage language = GameGlobal.Inst.gameSetting.data.language;
        englishSelection?.SetActive(language == EnLanguage.EN);
        chineseSelection?.SetActive(language == EnLanguage.CH);
    }

    void OnClickChinese() => Choose(EnLanguage.CH);

    void OnClickEnglish() => Choose(EnLanguage.EN);

    static void Choose(EnLanguage language)
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameSetting setting = GameGlobal.Inst.gameSetting;
        setting.data.language = language;
        setting.SaveLanguage();
        GameUIManager.Inst?.RefreshUI();
    }

    void OnClickClose()
    {
        AudioPlayer.PlayAudio("Audio1001");
        GameUIManager.Inst?.CloseUI(UIEnum.LanguageSettingPanel);
    }
}
