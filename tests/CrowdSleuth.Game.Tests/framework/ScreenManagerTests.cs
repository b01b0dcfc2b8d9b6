using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Framework;

/// <summary>A screen that records its hooks.</summary>
public sealed class HookScreen : UIBasePanel
{
    public static readonly List<string> Calls = new();

    protected override void OnInitCompos() => Calls.Add("InitCompos:" + compItemDict.Count);

    protected override void OnLoaded()
    {
        base.OnLoaded();
        Calls.Add("Loaded");
    }

    protected override void OnOpen() => Calls.Add("Open:" + (data ?? "null"));

    protected override void OnStart() => Calls.Add("Start");

    protected override void OnUpdate() => Calls.Add("Update");

    protected override void OnRefreshUI() => Calls.Add("Refresh");

    protected override void OnClosed()
    {
        base.OnClosed();
        Calls.Add("Closed");
    }

    protected override void OnEvent(GameEvent gameEvent, NuvEventParam? eventParam) => Calls.Add("Event:" + gameEvent);
}

[Collection(nameof(HookScreen))]
public sealed class ScreenManagerTests : IDisposable
{
    const string ScreenJson = """
    { "name": "S", "components": [
        { "type": "HookScreen", "settings": { "compItemList": [ { "Name": "R_A", "Obj": "A" }, { "Name": "R_A", "Obj": "B" }, { "Name": "R_B", "Obj": "B" } ] } },
        { "type": "Canvas", "settings": { "sortingOrder": 77 } }, { "type": "CanvasScaler", "settings": { "matchWidthOrHeight": 1 } } ],
      "children": [ { "name": "A" }, { "name": "B" } ] }
    """;

    readonly HeadlessHost host = new(new HostOptions { LogToConsole = false, LogToFile = false });
    readonly GameUIManager ui;

    public ScreenManagerTests()
    {
        HookScreen.Calls.Clear();
        NuvResManager res = NuvResManager.CreateInstance<NuvResManager>();
        GameUIConfigs.Init();
        foreach (GameUIConfig row in GameUIConfigs.All)
        {
            res.rawObjDict[row.assetName] = Template.Parse(row.assetName, ScreenJson);
        }

        ui = GameUIManager.Create(host);
    }

    public void Dispose() => host.Dispose();

    IEnumerable<string> Errors => host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    static int Order(NuvUIBase screen) => screen.gameObject.GetComponent<Canvas>()!.sortingOrder;

    [Fact]
    public void A_screen_runs_its_hooks_in_order_and_reopening_repeats_only_the_loaded_ones()
    {
        NuvUIBase s = ui.OpenUI(UIEnum.UIMainPanel, "first")!;
        Assert.Equal(new[] { "InitCompos:2", "Loaded", "Open:first" }, HookScreen.Calls);
        Assert.Equal(0f, ((UIBasePanel)s).cScaler!.matchWidthOrHeight);

        host.Step();
        host.Step();
        Assert.Equal(new[] { "Start", "Update", "Update" }, HookScreen.Calls.Skip(3));

        HookScreen.Calls.Clear();
        int order = Order(s);
        Assert.Same(s, ui.OpenUI(UIEnum.UIMainPanel, "second"));
        Assert.Equal(new[] { "InitCompos:2", "Loaded", "Open:second" }, HookScreen.Calls);
        Assert.Equal(order, Order(s));
        Assert.Single(host.Scene.Objects, o => o.IsAlive && o.GetComponent<HookScreen>() != null);

        ui.RefreshUI();
        ui.CloseUI(UIEnum.UIMainPanel);
        host.Step();
        Assert.Equal(new[] { "Refresh", "Closed" }, HookScreen.Calls.Skip(3));
        Assert.False(s.IsAlive);

        ui.CloseUI(UIEnum.UIMainPanel); // not open: nothing
        ui.CloseUI(UIEnum.UIRankPanel);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Drawing_orders_only_grow_on_a_layer_and_the_first_widget_of_a_name_wins()
    {
        NuvUIBase start = ui.OpenUI(UIEnum.UIInitPanel)!;
        NuvUIBase main = ui.OpenUI(UIEnum.UIMainPanel)!;
        NuvUIBase settings = ui.OpenUI(UIEnum.AudioSettingPanel)!;
        Assert.Equal(new[] { 1, 2, 3 }, new[] { Order(start), Order(main), Order(settings) });

        ui.CloseUI(UIEnum.AudioSettingPanel);
        Assert.Equal(4, Order(ui.OpenUI(UIEnum.AudioSettingPanel)!));

        Assert.Equal("A", main.GetComp("R_A")!.Name);
        Assert.Equal("R_A", main.GetComp("R_A")!.WidgetName);
        Assert.Equal("B", main.GetComp("R_B")!.Name);
        Assert.Null(main.GetComp<Text>("R_Missing"));
        Assert.Contains(Errors, e => e.Contains("R_Missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Failures_to_open_are_logged_with_their_messages_and_open_nothing()
    {
        NuvResManager res = NuvResManager.Inst!;
        res.rawObjDict.Remove("UIRankPanel");
        res.rawObjDict["UITitlePanel"] = Template.Parse("UITitlePanel", """{ "name": "Bare", "children": [ { "name": "X" } ] }""");
        int objects = host.Scene.Objects.Count(o => o.IsAlive);

        Assert.Null(ui.OpenUI(UIEnum.UIGameEndPanel));
        Assert.Null(ui.OpenUI(UIEnum.UIRankPanel));
        Assert.Null(ui.OpenUI(UIEnum.UITitlePanel));
        host.Step();

        Assert.Equal(
            new[]
            {
                "UI打开出错，未找到 UIGameEndPanel 的配置",
                "UI资源加载失败, uiEnumId: 12, assetPath: UIRankPanel",
                "UI 8 上未挂载NuvUIBase脚本，UI打开失败",
            },
            Errors);
        Assert.Equal(objects, host.Scene.Objects.Count(o => o.IsAlive));
        Assert.Empty(ui.openedUIDict);
    }

    [Fact]
    public void A_duplicate_or_missing_layer_is_logged_and_a_screen_on_a_missing_layer_opens_under_the_manager()
    {
        const string json = """
        { "name": "Root", "components": [{ "type": "GameUIManager", "settings": { "layerConfigs": [
            { "layer": 1, "layerTrans": "L1", "startLayer": 10 }, { "layer": 1, "layerTrans": "L2", "startLayer": 50 } ] } }],
          "children": [ { "name": "L1" }, { "name": "L2" } ] }
        """;
        GameUIManager other = Template.Parse("Root", json).Instantiate(host).GetComponent<GameUIManager>()!;
        Assert.Same(other, GameUIManager.Inst);
        Assert.Contains("存在相同的Layer配置, layer: 1", Errors);
        Assert.Equal("L1", other.layerDict[1].layerTrans!.Name);

        NuvUIBase s = other.OpenUI(UIEnum.UIMainPanel)!;
        Assert.Same(other.gameObject, s.gameObject.Parent);
        Assert.Equal(77, Order(s));
        Assert.Contains(Errors, e => e.Contains("layer 0", StringComparison.Ordinal));
    }

    [Fact]
    public void A_closed_screen_hears_no_more_events()
    {
        var s = (UIBasePanel)ui.OpenUI(UIEnum.UIWrongEndPanel)!;
        s.RegisterEvent(GameEvent.OnADClosed);
        s.RegisterEvent(GameEvent.OnADClosed);
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnADClosed);
        host.Step();
        Assert.Single(HookScreen.Calls, c => c == "Event:OnADClosed");

        ui.CloseUI(UIEnum.UIWrongEndPanel);
        NuvEventManager.Inst.SendEvent((int)GameEvent.OnADClosed);
        host.Step();
        Assert.Single(HookScreen.Calls, c => c == "Event:OnADClosed");
        Assert.Null(s.eventList);
    }

    [Fact]
    public void The_screen_table_has_fourteen_rows_and_queues_their_templates_for_preloading_in_order()
    {
        Assert.Equal(14, GameUIConfigs.All.Count());
        Assert.Null(GameUIConfigs.GetUIConfig(UIEnum.UIGameEndPanel));
        Assert.Equal("PrivacyVIewPanel", GameUIConfigs.GetUIConfig(UIEnum.PrivacyViewPanel)!.assetName);
        Assert.Equal(
            new[] { "UIInitPanel", "UIMainPanel", "AudioSettingPanel", "LanguageSettingPanel", "UIGamePlayPanel", "UIArrestPanel", "UIWrongEmojiPanel", "UIWrongEndPanel", "UIRankPanel", "UITitlePanel", "UIPrivacyPanel", "PrivacyVIewPanel", "UIStatisticsPanel", "UIPracticePanel" },
            NuvResManager.Inst!.preloadObjs);
    }
}

[CollectionDefinition(nameof(HookScreen), DisableParallelization = true)]
public sealed class HookScreenCollection
{
}
