using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>A font the localised texts may name: <see cref="font"/> is a font of the asset folder's fonts/ by stem.</summary>
public sealed class FontConfig
{
    public string fontName { get; set; } = "";

    public string font { get; set; } = "";
}

/// <summary>
/// The game's screen manager: opens screens by id from the screen table, holds the fonts the localised texts pick by
/// name, and hands Esc, the gamepad's B and its Start to the top screen.
/// </summary>
public sealed class GameUIManager : NuvUIManager<GameUIManager>
{
    /// <summary>The manager's object in the start scene: one container per layer, and the two shipped fonts.</summary>
    const string RootTemplate = """
    {
      "name": "UIRoot",
      "components": [{
        "type": "GameUIManager",
        "settings": {
          "layerConfigs": [
            { "layer": 0, "layerTrans": "PanelLayer", "startLayer": 0 },
            { "layer": 1, "layerTrans": "PopupLayer", "startLayer": 1000 },
            { "layer": 2, "layerTrans": "SystemLayer", "startLayer": 2000 }
          ],
          "fontConfigs": [ { "fontName": "Latin", "font": "Latin" }, { "fontName": "CJK", "font": "CJK" } ]
        }
      }],
      "children": [ { "name": "PanelLayer" }, { "name": "PopupLayer" }, { "name": "SystemLayer" } ]
    }
    """;

    public FontConfig[] fontConfigs { get; set; } = Array.Empty<FontConfig>();

    public readonly Dictionary<string, string> fontDict = new(StringComparer.Ordinal);

    /// <summary>Builds the manager's object for the start scene; it registers itself.</summary>
    public static GameUIManager Create(GameHost host)
    {
        SceneObject root = Template.Parse("UIRoot", RootTemplate).Instantiate(host);
        root.DontDestroyOnLoad();
        return root.GetComponent<GameUIManager>()!;
    }

    protected override void OnInit()
    {
        Host.Reticle.HideAt = BoardCoveredAt;
        foreach (FontConfig f in fontConfigs)
        {
            fontDict.TryAdd(f.fontName, f.font);
        }
    }

    /// <summary>
    /// The crosshair is hidden where a screen covers the round's board (pause, a pick's outcome, game over), except
    /// over a widget that takes its press (that screen's buttons): it is not drawn over a dimmed or opaque cover.
    /// </summary>
    bool BoardCoveredAt(System.Numerics.Vector2 screen)
    {
        if (GetOpened(UIEnum.UIGamePlayPanel) is not { } play || ReferenceEquals(TopScreen, play))
        {
            return false;
        }

        return Host.Ui.HandlerAt(screen, out _) == null;
    }

    /// <summary>The font configured under <paramref name="fontName"/>, or null.</summary>
    public string? GetFont(string fontName) => fontDict.GetValueOrDefault(fontName);

    public NuvUIBase? OpenUI(UIEnum uIEnum, object? data = null)
    {
        GameUIConfig? row = GameUIConfigs.GetUIConfig(uIEnum);
        if (row == null)
        {
            Log.Error("UI打开出错，未找到 {0} 的配置", uIEnum.ToString());
            return null;
        }

        NuvUIBase? ui = OpenUI((int)uIEnum, (int)row.uILayerEnum, row.assetName);
        ui?.Open(data);
        return ui;
    }

    public void CloseUI(UIEnum uiEnum) => CloseUI((int)uiEnum);

    /// <summary>The open screen of this id, or null.</summary>
    public NuvUIBase? GetOpened(UIEnum uiEnum) => openedUIDict.GetValueOrDefault((int)uiEnum);

    public bool IsOpen(UIEnum uiEnum) => openedUIDict.ContainsKey((int)uiEnum);

    /// <summary>Puts a screen built in code on top of <paramref name="layer"/>'s stack.</summary>
    public void PushScreen(IStackScreen screen, UILayerEnum layer) => PushScreen(screen, (int)layer);

    /// <summary>
    /// Diagnostic: logs, once per opened screen on its first frame, where each named widget is drawn, as
    /// "Widget {screen}/{name} at {x},{y} {w}x{h}" in game-area pixels (the window tests press there).
    /// </summary>
    public bool logWidgetRects { get; set; }

    readonly HashSet<NuvUIBase> widgetsLogged = new();

    protected override void LateUpdate()
    {
        if (!logWidgetRects)
        {
            return;
        }

        widgetsLogged.RemoveWhere(ui => !ui.IsAlive);
        foreach (NuvUIBase ui in openedUIDict.Values)
        {
            if (!ui.inited || !widgetsLogged.Add(ui))
            {
                continue;
            }

            foreach (CompItem item in ui.compItemList)
            {
                if (item.Obj == null)
                {
                    continue;
                }

                UiRect r = UiSystem.RectOf(item.Obj);
                float k = UiSystem.ScaleOf(item.Obj);
                Log.Info(
                    "Widget {0}/{1} at {2},{3} {4}x{5}",
                    ui.GetType().Name,
                    item.Name,
                    (int)MathF.Round(r.X * k),
                    (int)MathF.Round(r.Y * k),
                    (int)MathF.Round(r.Width * k),
                    (int)MathF.Round(r.Height * k));
            }
        }
    }

    /// <summary>A round played without its display (tests and tools start one directly) pauses as the display would.</summary>
    protected override BackAnswer OnBackUnanswered(BackKey key) => Screens.UIGamePlayPanel.PauseRound();

    protected override void Update()
    {
        // The top screen decides what back does. The gamepad's Start comes first: when it is taken (pause or resume),
        // an Esc of the same frame does not act a second time.
        if (Host.Keys.WasPressed(GameKey.Pause) && Back(BackKey.Pause) == BackAnswer.Taken)
        {
            Host.Keys.Consume(GameKey.Pause);
            return;
        }

        if (Host.Keys.WasPressed(GameKey.Escape) && Back(BackKey.Back) == BackAnswer.Taken)
        {
            Host.Keys.Consume(GameKey.Escape);
        }
    }
}
