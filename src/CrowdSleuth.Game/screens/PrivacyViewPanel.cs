using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>The legal pages again, from the main menu: the user agreement, the privacy policy, and close. No sounds.</summary>
[UIWidget(USER_PACT_BUTTON, typeof(Button))]
[UIWidget(PRIVACY_PACT_BUTTON, typeof(Button))]
[UIWidget(CLOSE_BUTTON, typeof(Button))]
[UIWidget(TITLE_TEXT, typeof(Text))]
[UIWidget(USER_PACT_TEXT, typeof(Text))]
[UIWidget(PRIVACY_PACT_TEXT, typeof(Text))]
public sealed class PrivacyViewPanel : UIBasePanel
{
    public const string USER_PACT_BUTTON = "R_UserPact_Button";
    public const string PRIVACY_PACT_BUTTON = "R_PrivacyPact_Button";
    public const string CLOSE_BUTTON = "R_Cloth_Button";

    /// <summary>The screen's title and the two buttons' labels.</summary>
    public const string TITLE_TEXT = "R_Title_Text";
    public const string USER_PACT_TEXT = "R_UserPact_Text";
    public const string PRIVACY_PACT_TEXT = "R_PrivacyPact_Text";

    public const int TITLE_ID = 14013;
    public const int USER_PACT_ID = 14105;
    public const int PRIVACY_PACT_ID = 14106;

    Button? userPactButton;
    Button? privacyPactButton;
    Button? closeButton;
    Text? titleText;
    Text? userPactText;
    Text? privacyPactText;

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

    protected override void OnInitCompos()
    {
        userPactButton = GetComp<Button>(USER_PACT_BUTTON);
        privacyPactButton = GetComp<Button>(PRIVACY_PACT_BUTTON);
        closeButton = GetComp<Button>(CLOSE_BUTTON);
        titleText = GetComp<Text>(TITLE_TEXT);
        userPactText = GetComp<Text>(USER_PACT_TEXT);
        privacyPactText = GetComp<Text>(PRIVACY_PACT_TEXT);
    }

    protected override void OnOpen()
    {
        userPactButton?.onClick.AttachOnce(UIPrivacyPanel.OpenUserPactUrl);
        privacyPactButton?.onClick.AttachOnce(UIPrivacyPanel.OpenPrivacyPactUrl);
        closeButton?.onClick.AttachOnce(OnClickClose);
        OnRefreshUI();
    }

    protected override void OnRefreshUI()
    {
        GameUIExtension.SetText(titleText, TITLE_ID);
        GameUIExtension.SetText(userPactText, USER_PACT_ID);
        GameUIExtension.SetText(privacyPactText, PRIVACY_PACT_ID);
    }

    static void OnClickClose() => GameUIManager.Inst?.CloseUI(UIEnum.PrivacyViewPanel);
}
