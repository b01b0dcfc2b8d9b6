using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Screens;

/// <summary>The leaderboard screen: its title and back button; the list itself is the <see cref="UIRankListWidget"/> of its layout.</summary>
public sealed class UIRankPanel : UIBasePanel
{
    public const int TITLE_TEXT_ID = 12007;

    public const string BACK_SOUND = "Audio1001";

    [UIWidget("R_Back_Button")] Button? backButton { get; set; }
    [UIWidget("R_Title_Text")] Text? titleText { get; set; }

    protected override BackAnswer OnBack(BackKey key) => CloseOnBack(key, OnClickBack);

    protected override void OnOpen()
    {
        backButton?.onClick.RemoveListener(OnClickBack);
        backButton?.onClick.AddListener(OnClickBack);
        OnRefreshUI();
    }

    protected override void OnRefreshUI() => GameUIExtension.SetText(titleText, TITLE_TEXT_ID);

    void OnClickBack()
    {
        AudioPlayer.PlayAudio(BACK_SOUND);
        GameUIManager.Inst?.CloseUI(UIEnum.UIRankPanel);
    }
}
