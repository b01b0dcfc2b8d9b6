namespace CrowdSleuth.Game.Framework;

/// <summary>Screen identifiers.</summary>
public enum UIEnum
{
    UIInitPanel = 0,
    UIMainPanel = 1,
    UIGamePlayPanel = 2,
    AudioSettingPanel = 3,
    LanguageSettingPanel = 4,
    UIArrestPanel = 5,
    UIWrongEmojiPanel = 6,
    UIWrongEndPanel = 7,
    UITitlePanel = 8,
    UIPrivacyPanel = 9,
    PrivacyViewPanel = 10,
    UIGameEndPanel = 11,
    UIRankPanel = 12,
    UIStatisticsPanel = 40,
    UIPracticePanel = 41,
}

/// <summary>Screen layers.</summary>
public enum UILayerEnum
{
    Panel = 0,
    Popup = 1,
    System = 2,
}
