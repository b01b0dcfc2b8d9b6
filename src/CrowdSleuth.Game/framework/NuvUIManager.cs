using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Opens screens from preloaded templates onto their layers, each above the ones opened before it on its layer,
/// keeps at most one instance per screen id, runs their hooks and closes them.
/// </summary>
public abstract class NuvUIManager<T> : Component where T : NuvUIManager<T>
{
    public NuvUILayerBind[] layerConfigs { get; set; } = Array.Empty<NuvUILayerBind>();

    public readonly Dictionary<int, NuvUILayerBind> layerDict = new();

    public readonly Dictionary<int, NuvUIBase> openedUIDict = new();

    /// <summary>The registered manager of the running host; never creates one.</summary>
    public static T? Inst => _inst;

    static T? _inst
    {
        get => GameHost.Current?.Services.Get<Slot>()?.Manager is { IsAlive: true } m ? m : null;
        set => GameHost.Require().Services.Set(new Slot(value));
    }

    protected override void Awake()
    {
        // A new manager replaces any earlier registration.
        _inst = (T)this;
        _Init();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this))
        {
            _inst = null;
        }
    }

    void _Init()
    {
        foreach (NuvUILayerBind bind in layerConfigs)
        {
            if (!layerDict.TryAdd(bind.layer, bind))
            {
                Log.Error("存在相同的Layer配置, layer: {0}", bind.layer);
            }
        }

        OnInit();
    }

    protected virtual void OnInit()
    {
    }

    /// <summary>Opens the screen, or takes the open one; runs its loaded hooks. Null when it cannot open.</summary>
    public NuvUIBase? OpenUI(int uiEnumId, int layer, string assetPath)
    {
        if (!openedUIDict.TryGetValue(uiEnumId, out NuvUIBase? ui))
        {
            SceneObject? clone = _LoadUIAsset(assetPath);
            if (clone == null)
            {
                Log.Error("UI资源加载失败, uiEnumId: {0}, assetPath: {1}", uiEnumId, assetPath);
                return null;
            }

            ui = clone.GetComponent<NuvUIBase>();
            if (ui == null)
            {
                clone.Destroy();
                Log.Error("UI {0} 上未挂载NuvUIBase脚本，UI打开失败", uiEnumId);
                return null;
            }

            if (layerDict.TryGetValue(layer, out NuvUILayerBind? bind) && bind.layerTrans != null)
            {
                clone.SetParent(bind.layerTrans, keepWorld: false);
                bind.startLayer++;
                if (clone.GetComponent<Canvas>() is Canvas canvas)
                {
                    canvas.sortingOrder = bind.startLayer;
                }
            }
            else
            {
                clone.SetParent(gameObject, keepWorld: false);
                Log.Error("UI layer {0} is not configured; screen {1} opens under the manager", layer, uiEnumId);
            }

            openedUIDict[uiEnumId] = ui;
        }

        ui.NuvUIBaseLoaded();
        return ui;
    }

    /// <summary>Closes the screen if it is open: its close hook runs, then its node is destroyed.</summary>
    public void CloseUI(int uiEnumId)
    {
        if (!openedUIDict.Remove(uiEnumId, out NuvUIBase? ui))
        {
            return;
        }

        ui.NuvUIBaseClosed();
        ui.gameObject.Destroy();
    }

    /// <summary>Refreshes every open screen (after a language change).</summary>
    public void RefreshUI()
    {
        foreach (NuvUIBase ui in openedUIDict.Values.ToArray())
        {
            if (ui.IsAlive)
            {
                ui.RefreshUI();
            }
        }
    }

    /// <summary>Screens are only ever cloned from preloaded templates.</summary>
    protected SceneObject? _LoadUIAsset(string assetPath) => NuvResManager.Inst?.ClonePreloadObj(assetPath);

    sealed record Slot(T? Manager);
}
