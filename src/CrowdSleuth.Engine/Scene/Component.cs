namespace CrowdSleuth.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle: <see cref="Awake"/> when created,
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/> every frame while enabled and
/// active in the hierarchy, <see cref="LateUpdate"/> in the delivery pass, <see cref="OnDestroy"/> when its object
/// is destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    SceneObject? owner;

    public SceneObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    public GameHost Host => gameObject.Host;

    public bool enabled { get; set; } = true;

    internal bool Started { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True while the component and its object exist (used to drop late asynchronous completions).</summary>
    public bool IsAlive => owner != null && owner.IsAlive && !IsDestroyed;

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && IsAlive && gameObject.ActiveInHierarchy;

    internal void Attach(SceneObject o) => owner = o;

    internal void RunAwake() => Awake();

    internal void RunStart()
    {
        Started = true;
        Start();
    }

    internal void RunUpdate() => Update();

    internal void RunLateUpdate() => LateUpdate();

    internal void RunFocus(bool focused) => OnApplicationFocus(focused);

    internal void RunGui(Gui gui) => OnGui(gui);

    internal void RunDestroy()
    {
        IsDestroyed = true;
        OnDestroy();
    }

    /// <summary>Called once, when the component is added.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called once, at the start of the first frame the component is active and enabled.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame, after input, while active and enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called every frame in the delivery pass, after timed tasks and asynchronous completions.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Called on every active component when the application gains or loses focus.</summary>
    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>Immediate-mode overlay drawing; called every drawn frame while active and enabled.</summary>
    protected virtual void OnGui(Gui gui)
    {
    }

    /// <summary>Called once when the object is destroyed; timed tasks owned by the object have already ended.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed task owned by this component's object; its first step runs at once.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Host.Tasks.Start(gameObject, routine);

    public void StopCoroutine(Coroutine? coroutine) => coroutine?.Cancel();

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless cancelled or the object is destroyed.</summary>
    public Coroutine Invoke(float seconds, Action action) => Host.Tasks.Delay(gameObject, seconds, action);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();
}
