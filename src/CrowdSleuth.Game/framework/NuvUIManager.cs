using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Opens screens from preloaded templates onto their layers, each above the ones opened before it on its layer,
/// keeps at most one instance per screen id, runs their hooks and closes them. Every screen, with an id or built in
/// code (<see cref="PushScreen"/>), lives on its layer's <see cref="ScreenStack"/>; back goes to the top one.
/// </summary>
public abstract class NuvUIManager<T> : Component where T : NuvUIManager<T>
{
    public NuvUILayerBind[] layerConfigs { get; set; } = Array.Empty<NuvUILayerBind>();

    public readonly Dictionary<int, NuvUILayerBind> layerDict = new();

    public readonly Dictionary<int, NuvUIBase> openedUIDict = new();

    // One stack per layer, in the order the layers draw (by configured base), the lowest first.
    readonly List<(int Layer, int Rank, ScreenStack Stack)> stacks = new();

    // The configured drawing-order bases, which rank the layers; the counters themselves grow.
    readonly Dictionary<int, int> layerBases = new();

    static readonly HostSlot<T> Registered = new(m => m.IsAlive);

    /// <summary>The registered manager of the running host; never creates one.</summary>
    public static T? Inst => Registered.Get();

    protected override void Awake()
    {
        // A new manager replaces any earlier registration.
        Registered.Set((T)this);
        _Init();
    }

    protected override void OnDestroy() => Registered.ClearIf(Host, (T)this);

    void _Init()
    {
        foreach (NuvUILayerBind bind in layerConfigs)
        {
            if (!layerDict.TryAdd(bind.layer, bind))
            {
                Log.Error("存在相同的Layer配置, layer: {0}", bind.layer);
            }
            else
            {
                layerBases[bind.layer] = bind.startLayer;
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
        bool opened = false;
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
            opened = true;
        }

        ui.NuvUIBaseLoaded();
        if (opened)
        {
            // An open screen keeps its place on the stack when it is opened again.
            StackOf(layer).Push(ui);
        }

        return ui;
    }

    /// <summary>Closes the screen if it is open: its close hook runs, then its node is destroyed.</summary>
    public void CloseUI(int uiEnumId)
    {
        if (!openedUIDict.Remove(uiEnumId, out NuvUIBase? ui))
        {
            return;
        }

        void Close()
        {
            ui.NuvUIBaseClosed();
            ui.gameObject.Destroy();
        }

        if (!(FindStack(ui)?.Remove(ui, Close) ?? false))
        {
            Close();
        }
    }

    /// <summary>
    /// Puts a screen built in code (one without a screen id: the pause screen, the video, a notice) on top of its
    /// layer's stack. It keeps its own node and drawing order; the layer's counter is not touched.
    /// </summary>
    public void PushScreen(IStackScreen screen, int layer)
    {
        if (FindStack(screen) == null)
        {
            StackOf(layer).Push(screen);
        }
    }

    /// <summary>
    /// Takes a screen off its stack, as decided by its caller: a screen opened by id is closed (<see cref="CloseUI"/>),
    /// one built in code exits (its node is its own to destroy). A screen not on a stack is ignored.
    /// </summary>
    public void CloseScreen(IStackScreen screen)
    {
        if (screen is NuvUIBase ui && IdOf(ui) is int id)
        {
            CloseUI(id);
            return;
        }

        FindStack(screen)?.Remove(screen);
    }

    /// <summary>Asks a screen to leave: it may refuse (<see cref="IStackScreen.OnExiting"/>). True when it left.</summary>
    public bool RequestExit(IStackScreen screen)
    {
        if (FindStack(screen) == null || !screen.OnExiting())
        {
            return false;
        }

        CloseScreen(screen);
        return true;
    }

    /// <summary>The top screen of the highest layer that has one, or null.</summary>
    public IStackScreen? TopScreen
    {
        get
        {
            for (int i = stacks.Count - 1; i >= 0; i--)
            {
                stacks[i].Stack.DropGone();
                if (stacks[i].Stack.Top is IStackScreen top)
                {
                    return top;
                }
            }

            return null;
        }
    }

    /// <summary>The screens on <paramref name="layer"/>'s stack, bottom first.</summary>
    public IReadOnlyList<IStackScreen> ScreensOn(int layer) =>
        stacks.FirstOrDefault(s => s.Layer == layer).Stack?.Screens ?? Array.Empty<IStackScreen>();

    /// <summary>
    /// Back (Esc, the gamepad's B or Start) goes to the top screen, which decides; the screens beneath are asked only
    /// while each passes it down, the highest layer first. When no screen answers, <see cref="OnBackUnanswered"/> does.
    /// </summary>
    public BackAnswer Back(BackKey key)
    {
        foreach ((_, _, ScreenStack stack) in stacks.ToArray().Reverse())
        {
            stack.DropGone();
            BackAnswer answer = stack.Back(key);
            if (answer != BackAnswer.PassDown)
            {
                return answer;
            }
        }

        return OnBackUnanswered(key);
    }

    /// <summary>Back that no screen answered (none is open, or each passed it down): nothing happens by default.</summary>
    protected virtual BackAnswer OnBackUnanswered(BackKey key) => BackAnswer.Ignored;

    ScreenStack? FindStack(IStackScreen screen)
    {
        foreach ((_, _, ScreenStack stack) in stacks)
        {
            if (stack.Contains(screen))
            {
                return stack;
            }
        }

        return null;
    }

    ScreenStack StackOf(int layer)
    {
        // A layer that is not configured ranks by its number.
        int rank = layerBases.TryGetValue(layer, out int b) ? b : layer;
        int i = 0;
        for (; i < stacks.Count; i++)
        {
            if (stacks[i].Layer == layer)
            {
                return stacks[i].Stack;
            }

            if (stacks[i].Rank > rank || (stacks[i].Rank == rank && stacks[i].Layer > layer))
            {
                break;
            }
        }

        var created = new ScreenStack();
        stacks.Insert(i, (layer, rank, created));
        return created;
    }

    int? IdOf(NuvUIBase ui)
    {
        foreach (KeyValuePair<int, NuvUIBase> kv in openedUIDict)
        {
            if (ReferenceEquals(kv.Value, ui))
            {
                return kv.Key;
            }
        }

        return null;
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
}
