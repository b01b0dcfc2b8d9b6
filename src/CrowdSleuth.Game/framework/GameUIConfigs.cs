using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>One row of the screen table.</summary>
public sealed record GameUIConfig(UIEnum uIEnum, UILayerEnum uILayerEnum, string assetName);

/// <summary>The screen table: screen id → layer and template address. Filled once at start-up.</summary>
public static class GameUIConfigs
{
    sealed class Table
    {
        public readonly Dictionary<UIEnum, GameUIConfig> rows = new();
    }

    static Dictionary<UIEnum, GameUIConfig> Rows => GameHost.Require().Services.GetOrCreate<Table>().rows;

    /// <summary>Fills the table in its fixed order; each template address joins the preload list.</summary>
    public static void Init()
    {
        AddUIConfig(UIEnum.UIInitPanel, UILayerEnum.Panel, "UIInitPanel");
        AddUIConfig(UIEnum.UIMainPanel, UILayerEnum.Panel, "UIMainPanel");
        AddUIConfig(UIEnum.AudioSettingPanel, UILayerEnum.Panel, "AudioSettingPanel");
        AddUIConfig(UIEnum.LanguageSettingPanel, UILayerEnum.Panel, "LanguageSettingPanel");
        AddUIConfig(UIEnum.UIGamePlayPanel, UILayerEnum.Panel, "UIGamePlayPanel");
        AddUIConfig(UIEnum.UIArrestPanel, UILayerEnum.Panel, "UIArrestPanel");
        AddUIConfig(UIEnum.UIWrongEmojiPanel, UILayerEnum.Panel, "UIWrongEmojiPanel");
        AddUIConfig(UIEnum.UIWrongEndPanel, UILayerEnum.Panel, "UIWrongEndPanel");
        AddUIConfig(UIEnum.UIRankPanel, UILayerEnum.Panel, "UIRankPanel");
        AddUIConfig(UIEnum.UITitlePanel, UILayerEnum.Panel, "UITitlePanel");
        AddUIConfig(UIEnum.UIPrivacyPanel, UILayerEnum.Panel, "UIPrivacyPanel");
        AddUIConfig(UIEnum.PrivacyViewPanel, UILayerEnum.Panel, "PrivacyVIewPanel");
        AddUIConfig(UIEnum.UIStatisticsPanel, UILayerEnum.Panel, "UIStatisticsPanel");
        AddUIConfig(UIEnum.UIPracticePanel, UILayerEnum.Panel, "UIPracticePanel");
    }

    static void AddUIConfig(UIEnum id, UILayerEnum layer, string assetName)
    {
        Rows[id] = new GameUIConfig(id, layer, assetName);
        NuvResManager.Inst?.AddPreload(assetName);
    }

    public static GameUIConfig? GetUIConfig(UIEnum uIEnum) => Rows.GetValueOrDefault(uIEnum);

    /// <summary>Every row, in no particular order.</summary>
    public static IEnumerable<GameUIConfig> All => Rows.Values;
}
