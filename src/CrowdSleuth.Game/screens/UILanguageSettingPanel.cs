using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The language choice: Chinese or English, a mark on the one in force. A choice stores the language and
/// re-renders every open screen in it.
/// </summary>
[UIWidget(TITLE_TEXT, typeof(Text))]
[UIWidget(ENGLISH_BUTTON, typeof(Button))]
[UIWidget(ENGLISH_SELECTION, typeof(SceneObject))]
[UIWidget(CHINESE_BUTTON, typeof(Button))]
[UIWidget(CHINESE_SELECTION, typeof(SceneObject))]
[UIWidget(CLOSE_BUTTON, typeof(Button))]
[UIWidget(ENGLISH_TEXT, typeof(Text))]
[UIWidget(CHINESE_TEXT, typeof(Text))]
public sealed class UILanguageSettingPanel : UIBasePanel
{
    public const string TITLE_TEXT = "R_Title_Text";
    public const string ENGLISH_BUTTON = "R_English_Button";
    public const string ENGLISH_SELECTION = "R_EnglishSelection";
    public const string CHINESE_BUTTON = "R_Chinese_Button";
    public const string CHINESE_SELECTION = "R_ChineseSelection";
    public const string CLOSE_BUTTON = "R_Cloth_Button";

    /// <summary>The two options' names, each written in its own language whatever the language in force.</summary>
    public const string ENGLISH_TEXT = "R_English_Text";
    public const string CHINESE_TEXT = "R_Chinese_Text";

    public const int TITLE_ID = 10104;
    public const int CHINESE_NAME_ID = 10105;
    public const int ENGLISH_NAME_ID = 10106;

    Text? titleText;
    Button? englishButton;
    SceneObject? englishSelection;
    Button? chineseButton;
    SceneObject? chineseSelection;
    Button? closeButton;
    Text? englishText;
    Text? chineseText;

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

    protected override void OnInitCompos()
    {
        titleText = GetComp<Text>(TITLE_TEXT);
        englishButton = GetComp<Button>(ENGLISH_BUTTON);
        englishSelection = GetComp(ENGLISH_SELECTION);
        chineseButton = GetComp<Button>(CHINESE_BUTTON);
        chineseSelection = GetComp(CHINESE_SELECTION);
        closeButton = GetComp<Button>(CLOSE_BUTTON);
        englishText = GetComp<Text>(ENGLISH_TEXT);
        chineseText = GetComp<Text>(CHINESE_TEXT);
    }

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
