using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Framework;

/// <summary>
/// Base of every screen: the named widgets of its template and the hooks the screen manager and the frame loop run.
/// The properties a screen marks with <see cref="UIWidgetAttribute"/> are bound by name when the copy is built,
/// before any hook runs.
/// Hook order of a newly opened screen: InitComps, <see cref="OnInitCompos"/>, <see cref="OnLoaded"/>,
/// <see cref="Open"/> (data stored, then <see cref="OnOpen"/>); on the next frame <see cref="OnStart"/>; then
/// <see cref="OnUpdate"/> every frame; <see cref="OnRefreshUI"/> on refresh; <see cref="OnClosed"/> on close.
/// On its layer's stack: <see cref="OnEnter"/> after <see cref="OnLoaded"/> (the screen beneath suspended just
/// before), <see cref="OnSuspend"/> and <see cref="OnResume"/> as others cover and uncover it, <see cref="OnExit"/>
/// just before <see cref="OnClosed"/>; <see cref="OnBack"/> while on top.
/// </summary>
public abstract class NuvUIBase : Component, IStackScreen
{
    public List<CompItem> compItemList { get; set; } = new();

    public readonly Dictionary<string, CompItem> compItemDict = new(StringComparer.Ordinal);

    readonly HashSet<string> fetched = new(StringComparer.Ordinal);

    public bool inited { get; private set; }

    /// <summary>
    /// Every widget the screen class declares (<see cref="UIWidgetAttribute"/>) was found with its kind when the screen
    /// was built. A screen copy without this is refused by <see cref="NuvResManager.ClonePreloadObj"/>.
    /// </summary>
    public bool widgetsBound { get; private set; }

    /// <summary>What the screen was opened with; each screen reads it as its own record type.</summary>
    public object? data { get; private set; }

    /// <summary>Names fetched through <see cref="GetComp"/> so far, the declared widgets among them.</summary>
    public IReadOnlyCollection<string> FetchedNames => fetched;

    /// <summary>Binds the declared widgets as soon as the copy is built, so that one not fitting its template never opens.</summary>
    protected override void Awake()
    {
        InitComps();
        List<string> unfit = UIWidgetBinder.Bind(this);
        widgetsBound = unfit.Count == 0;
        if (!widgetsBound)
        {
            Log.Error("Screen {0} does not open: its template does not fit {1}", GetType().Name, string.Join(", ", unfit));
        }
    }

    public void NuvUIBaseLoaded()
    {
        InitComps();
        OnInitCompos();
        OnLoaded();
    }

    public void NuvUIBaseClosed() => OnClosed();

    public void Open(object? openData)
    {
        data = openData;
        OnOpen();
    }

    public void RefreshUI() => OnRefreshUI();

    void InitComps()
    {
        foreach (CompItem item in compItemList)
        {
            if (compItemDict.TryAdd(item.Name, item) && item.Obj != null)
            {
                // What is drawn carries the widget's name, so a test or the scripted player presses it by name.
                item.Obj.WidgetName ??= item.Name;
            }
        }
    }

    /// <summary>The widget node registered under <paramref name="compName"/>, or null (logged).</summary>
    public SceneObject? GetComp(string compName)
    {
        fetched.Add(compName);
        if (compItemDict.TryGetValue(compName, out CompItem? item) && item.Obj != null)
        {
            return item.Obj;
        }

        Log.Error("Screen {0}: widget {1} is missing", GetType().Name, compName);
        return null;
    }

    /// <summary>The component of kind <typeparamref name="TComp"/> on the widget registered under the name, or null.</summary>
    public TComp? GetComp<TComp>(string compName) where TComp : class
    {
        SceneObject? node = GetComp(compName);
        if (node == null)
        {
            return null;
        }

        TComp? comp = node.GetComponent<TComp>();
        if (comp == null)
        {
            Log.Error("Screen {0}: widget {1} has no {2}", GetType().Name, compName, typeof(TComp).Name);
        }

        return comp;
    }

    protected override void Start()
    {
        OnStart();
        inited = true;
    }

    protected override void Update()
    {
        if (inited)
        {
            OnUpdate();
        }
    }

    protected virtual void OnInitCompos()
    {
    }

    protected virtual void OnLoaded()
    {
    }

    protected virtual void OnClosed()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnOpen()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnRefreshUI()
    {
    }

    void IStackScreen.OnEnter() => OnEnter();

    void IStackScreen.OnSuspend() => OnSuspend();

    void IStackScreen.OnResume() => OnResume();

    bool IStackScreen.OnExiting() => OnExiting();

    void IStackScreen.OnExit() => OnExit();

    BackAnswer IStackScreen.OnBack(BackKey key) => OnBack(key);

    protected virtual void OnEnter()
    {
    }

    protected virtual void OnSuspend()
    {
    }

    protected virtual void OnResume()
    {
    }

    /// <summary>Asked before a requested exit; false refuses it. A screen closed by id is not asked.</summary>
    protected virtual bool OnExiting() => true;

    protected virtual void OnExit()
    {
    }

    /// <summary>Back with this screen on top: by default nothing happens, and no screen beneath is asked.</summary>
    protected virtual BackAnswer OnBack(BackKey key) => BackAnswer.Ignored;
}
