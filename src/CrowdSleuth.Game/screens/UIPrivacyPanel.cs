using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>
/// The consent screen: the terms with links to the two legal pages, agree or decline; after declining, back or
/// quit. It lies above the start screen until the player agrees, and Esc does not close it.
/// </summary>
public sealed class UIPrivacyPanel : UIBasePanel
{
    public const string KEY_USERPACT = "UserPact";
    public const string KEY_PRIVACYPACT = "PrivacyPack";

    public const int TERMS_ID = 14014;

    /// <summary>Labels of decline, agree, quit and back.</summary>
    public const int DECLINE_ID = 14101;
    public const int AGREE_ID = 14102;
    public const int QUIT_ID = 14103;
    public const int BACK_ID = 14104;

    [UIWidget("R_Agree")] SceneObject? agreeGroup { get; set; }
    [UIWidget("R_AgreeTitle_Text")] Text? agreeTitle { get; set; }
    [UIWidget("R_AgreeContent_RichText")] RichText? agreeContent { get; set; }
    [UIWidget("R_AgreeDis_Button")] Button? agreeDisButton { get; set; }
    [UIWidget("R_AgreeOk_Button")] Button? agreeOkButton { get; set; }
    [UIWidget("R_Disagree")] SceneObject? disagreeGroup { get; set; }
    [UIWidget("R_DisTitle_Text")] Text? disTitle { get; set; }
    [UIWidget("R_DisContent_Text")] Text? disContent { get; set; }
    [UIWidget("R_DisagreeDis_Button")] Button? disagreeDisButton { get; set; }
    [UIWidget("R_DisagreeView_Button")] Button? disagreeViewButton { get; set; }

    // The four buttons' labels.
    [UIWidget("R_AgreeDis_Text")] Text? agreeDisText { get; set; }
    [UIWidget("R_AgreeOk_Text")] Text? agreeOkText { get; set; }
    [UIWidget("R_DisagreeDis_Text")] Text? disagreeDisText { get; set; }
    [UIWidget("R_DisagreeView_Text")] Text? disagreeViewText { get; set; }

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
