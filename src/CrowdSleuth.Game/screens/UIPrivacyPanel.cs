using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The consent screen: the terms with links to the two legal pages, agree or decline; after declining, back or
/// quit. It lies above the start screen until the player agrees, and Esc does not close it.
/// </summary>
[UIWidget(AGREE_GROUP, typeof(SceneObject))]
[UIWidget(AGREE_TITLE_TEXT, typeof(Text))]
[UIWidget(AGREE_CONTENT_RICHTEXT, typeof(RichText))]
[UIWidget(AGREE_DIS_BUTTON, typeof(Button))]
[UIWidget(AGREE_OK_BUTTON, typeof(Button))]
[UIWidget(DISAGREE_GROUP, typeof(SceneObject))]
[UIWidget(DIS_TITLE_TEXT, typeof(Text))]
[UIWidget(DIS_CONTENT_TEXT, typeof(Text))]
[UIWidget(DISAGREE_DIS_BUTTON, typeof(Button))]
[UIWidget(DISAGREE_VIEW_BUTTON, typeof(Button))]
[UIWidget(AGREE_DIS_TEXT, typeof(Text))]
[UIWidget(AGREE_OK_TEXT, typeof(Text))]
[UIWidget(DISAGREE_DIS_TEXT, typeof(Text))]
[UIWidget(DISAGREE_VIEW_TEXT, typeof(Text))]
public sealed class UIPrivacyPanel : UIBasePanel
{
    public const string KEY_USERPACT = "UserPact";
    public const string KEY_PRIVACYPACT = "PrivacyPack";

    public const string AGREE_GROUP = "R_Agree";
    public const string AGREE_TITLE_TEXT = "R_AgreeTitle_Text";
    public const string AGREE_CONTENT_RICHTEXT = "R_AgreeContent_RichText";
    public const string AGREE_DIS_BUTTON = "R_AgreeDis_Button";
    public const string AGREE_OK_BUTTON = "R_AgreeOk_Button";
    public const string DISAGREE_GROUP = "R_Disagree";
    public const string DIS_TITLE_TEXT = "R_DisTitle_Text";
    public const string DIS_CONTENT_TEXT = "R_DisContent_Text";
    public const string DISAGREE_DIS_BUTTON = "R_DisagreeDis_Button";
    public const string DISAGREE_VIEW_BUTTON = "R_DisagreeView_Button";

    /// <summary>The four buttons' labels.</summary>
    public const string AGREE_DIS_TEXT = "R_AgreeDis_Text";
    public const string AGREE_OK_TEXT = "R_AgreeOk_Text";
    public const string DISAGREE_DIS_TEXT = "R_DisagreeDis_Text";
    public const string DISAGREE_VIEW_TEXT = "R_DisagreeView_Text";

    public const int TERMS_ID = 14014;

    /// <summary>Labels of decline, agree, quit and back.</summary>
    public const int DECLINE_ID = 14101;
    public const int AGREE_ID = 14102;
    public const int QUIT_ID = 14103;
    public const int BACK_ID = 14104;

    SceneObject? agreeGroup;
    Text? agreeTitle;
    RichText? agreeContent;
    Button? agreeDisButton;
    Button? agreeOkButton;
    SceneObject? disagreeGroup;
    Text? disTitle;
    Text? disContent;
    Button? disagreeDisButton;
    Button? disagreeViewButton;
    Text? agreeDisText;
    Text? agreeOkText;
    Text? disagreeDisText;
    Text? disagreeViewText;

    protected override void OnInitCompos()
    {
        agreeGroup = GetComp(AGREE_GROUP);
        agreeTitle = GetComp<Text>(AGREE_TITLE_TEXT);
        agreeContent = GetComp<RichText>(AGREE_CONTENT_RICHTEXT);
        agreeDisButton = GetComp<Button>(AGREE_DIS_BUTTON);
        agreeOkButton = GetComp<Button>(AGREE_OK_BUTTON);
        disagreeGroup = GetComp(DISAGREE_GROUP);
        disTitle = GetComp<Text>(DIS_TITLE_TEXT);
        disContent = GetComp<Text>(DIS_CONTENT_TEXT);
        disagreeDisButton = GetComp<Button>(DISAGREE_DIS_BUTTON);
        disagreeViewButton = GetComp<Button>(DISAGREE_VIEW_BUTTON);
        agreeDisText = GetComp<Text>(AGREE_DIS_TEXT);
        agreeOkText = GetComp<Text>(AGREE_OK_TEXT);
        disagreeDisText = GetComp<Text>(DISAGREE_DIS_TEXT);
        disagreeViewText = GetComp<Text>(DISAGREE_VIEW_TEXT);
    }

    protected override void OnOpen()
    {
        ShowPage(agree: true);
        agreeDisButton?.onClick.AttachOnce(OnClickDisagree);
        agreeOkButton?.onClick.AttachOnce(OnClickAgree);
        disagreeDisButton?.onClick.AttachOnce(OnClickQuit);
        disagreeViewButton?.onClick.AttachOnce(OnClickBack);
        agreeContent?.onLinkClick.AttachOnce(OnClickText);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(agreeTitle, 14013);
        // The terms in the player's language: a player who reads only English must be able to read what they accept.
        GameUIExtension.SetText(agreeContent, TERMS_ID);

        GameUIExtension.SetText(disTitle, 14015);
        GameUIExtension.SetText(disContent, 14016);
        GameUIExtension.SetText(agreeDisText, DECLINE_ID);
        GameUIExtension.SetText(agreeOkText, AGREE_ID);
        GameUIExtension.SetText(disagreeDisText, QUIT_ID);
        GameUIExtension.SetText(disagreeViewText, BACK_ID);
    }

    /// <summary>Consent cannot be skipped: only agreeing closes this screen (or a developer start that closes it outright).</summary>
    protected override bool OnExiting() => false;

    /// <summary>Back asks the screen to leave, which it refuses.</summary>
    protected override BackAnswer OnBack(BackKey key) =>
        GameUIManager.Inst?.RequestExit(this) == true ? BackAnswer.Taken : BackAnswer.Ignored;

    void ShowPage(bool agree)
    {
        agreeGroup?.SetActive(agree);
        disagreeGroup?.SetActive(!agree);
    }

    void OnClickAgree()
    {
        GameUIManager.Inst?.CloseUI(UIEnum.UIPrivacyPanel);
        GameGlobal.Inst.appConfig.AgreePrivacy();
        GameGlobal.Inst.TryEnterGame();
    }

    void OnClickDisagree() => ShowPage(agree: false);

    void OnClickBack() => ShowPage(agree: true);

    /// <summary>Declined for good: the application ends at once, nothing stored, so the next start asks again.</summary>
    static void OnClickQuit()
    {
        Log.Info("Privacy terms declined: quitting");
        GameHost.Require().RequestQuit();
    }

    /// <summary>A link of the terms: opens its legal page in the system browser.</summary>
    public static void OnClickText(string name)
    {
        Log.Info("Click: " + name);
        AppConfig config = GameGlobal.Inst.appConfig;
        switch (name)
        {
            case KEY_USERPACT:
                GameHost.Require().Browser.Open(config.URL_USER_AGREEMENT);
                break;
            case KEY_PRIVACYPACT:
                GameHost.Require().Browser.Open(config.URL_PRIVACY_POLICY);
                break;
        }
    }

    public static void OpenUserPactUrl() => OnClickText(KEY_USERPACT);

    public static void OpenPrivacyPactUrl() => OnClickText(KEY_PRIVACYPACT);
}
