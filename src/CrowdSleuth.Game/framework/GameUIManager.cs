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
/// name, and closes the topmost closable screen on Esc.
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
        foreach (FontConfig f in fontConfigs)
        {
            fontDict.TryAdd(f.fontName, f.font);
        }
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

    /// <summary>The open screen drawn on top of all others, or null.</summary>
    public NuvUIBase? Topmost()
    {
        NuvUIBase? top = null;
        int best = int.MinValue;
        foreach (NuvUIBase ui in openedUIDict.Values)
        {
            int order = ui.gameObject.GetComponent<Canvas>()?.sortingOrder ?? int.MinValue;
            if (ui.IsAlive && ui.gameObject.ActiveInHierarchy && order >= best)
            {
                best = order;
                top = ui;
            }
        }

        return top;
    }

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

    /// <summary>No screen above the in-game display (or none at all, for a round started directly).</summary>
    bool IsPlayOnTop()
    {
        NuvUIBase? topmost = Topmost();
        return topmost == null || ReferenceEquals(topmost, GetOpened(UIEnum.UIGamePlayPanel));
    }

    protected override void Update()
    {
        // Esc works on the topmost screen only: it never reaches a screen beneath one that ignores it (consent), nor
        // a screen beneath the video, which takes Esc itself.
        // The gamepad's pause button pauses play, as Esc does.
        if (Host.Keys.WasPressed(GameKey.Pause) && Online.RewardedVideoOverlay.Current == null && Screens.PauseScreen.Current == null
            && IsPlayOnTop() && Screens.PauseScreen.Pause() != null)
        {
            Host.Keys.Consume(GameKey.Pause);
            return;
        }

        if (!Host.Keys.WasPressed(GameKey.Escape) || Online.RewardedVideoOverlay.Current != null || Screens.PauseScreen.Current != null)
        {
            return;
        }

        NuvUIBase? topmost = Topmost();
        if (topmost is UIBasePanel { ClosesOnEscape: true } top)
        {
            Host.Keys.Consume(GameKey.Escape);
            top.OnEscape();
        }
        else if (IsPlayOnTop() && Screens.PauseScreen.Pause() != null)
        {
            // During play, with nothing above the in-game display, Esc pauses.
            Host.Keys.Consume(GameKey.Escape);
        }
    }
}
