using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>The legal pages again, from the main menu: the user agreement, the privacy policy, and close. No sounds.</summary>
public sealed class PrivacyViewPanel : UIBasePanel
{
    public const int TITLE_ID = 14013;
    public const int USER_PACT_ID = 14105;
    public const int PRIVACY_PACT_ID = 14106;

    [UIWidget("R_UserPact_Button")] Button? userPactButton { get; set; }
    [UIWidget("R_PrivacyPact_Button")] Button? privacyPactButton { get; set; }
    [UIWidget("R_Cloth_Button")] Button? closeButton { get; set; }

    // The screen's title and the two buttons' labels.
    [UIWidget("R_Title_Text")] Text? titleText { get; set; }
    [UIWidget("R_UserPact_Text")] Text? userPactText { get; set; }
    [UIWidget("R_PrivacyPact_Text")] Text? privacyPactText { get; set; }

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickClose);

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
