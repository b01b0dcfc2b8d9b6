using CrowdSleuth.Engine;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Support;

/// <summary>A screen that shows nothing and keeps what it was opened with; stands in for the real screens in flow tests.</summary>
public sealed class FlowProbeScreen : UIBasePanel
{
}

/// <summary>
/// Gives a world the screen manager and the screen table with every screen's template replaced by a probe, so a
/// test sees which screens the game logic opened, in which order and with what data.
/// </summary>
static class ProbeScreens
{
    public static GameUIManager Install(GameHost host)
    {
        GameUIManager manager = GameUIManager.Inst ?? GameUIManager.Create(host);
        if (!GameUIConfigs.All.Any())
        {
            GameUIConfigs.Init();
        }

        NuvResManager res = NuvResManager.Inst ?? throw new InvalidOperationException("no resource manager");
        foreach (GameUIConfig row in GameUIConfigs.All)
        {
            res.rawObjDict[row.assetName] = Template.Parse(row.assetName, $$"""
                { "name": "{{row.assetName}}", "components": [ { "type": "Canvas" }, { "type": "FlowProbeScreen" } ] }
                """);
        }

        return manager;
    }

    /// <summary>The data the open screen <paramref name="id"/> was opened with, or null when it is not open.</summary>
    public static object? DataOf(UIEnum id) => GameUIManager.Inst?.GetOpened(id)?.data;

    /// <summary>The screens open now, in opening order.</summary>
    public static UIEnum[] Open() =>
        GameUIManager.Inst?.openedUIDict
            .OrderBy(kv => kv.Value.gameObject.GetComponent<Canvas>()?.sortingOrder ?? 0)
            .Select(kv => (UIEnum)kv.Key)
            .ToArray() ?? Array.Empty<UIEnum>();
}
