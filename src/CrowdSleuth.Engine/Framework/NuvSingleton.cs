namespace CrowdSleuth.Engine;

/// <summary>
/// Base of the global services: at most one registered instance per type and host, reached through
/// <see cref="Inst"/>. Reading <see cref="Inst"/> with none registered creates an object named after the type,
/// marks it to survive scene changes, attaches a <typeparamref name="T"/>, registers it and initialises it.
/// An instance placed in a scene registers itself if none is registered yet (it does not survive scene changes);
/// a second instance is neither registered nor removed. <see cref="InitOnCreate"/> runs once per instance.
/// </summary>
public abstract class NuvSingleton<T> : Component where T : NuvSingleton<T>, new()
{
    static readonly HostSlot<T> Registered = new();

    bool inited;

    public static T Inst
    {
        get
        {
            GameHost host = GameHost.Require();
            if (Registered.Get(host) is { } existing)
            {
                return existing;
            }

            var obj = new SceneObject(host, typeof(T).Name);
            obj.DontDestroyOnLoad();
            T inst = obj.AddComponent<T>();
            // Awake registered it (none was registered); make sure of it and of the one-time hook.
            Registered.Set(host, inst);
            inst.InitOnce();
            return inst;
        }
    }

    /// <summary>True when an instance is registered in the running host (does not create one).</summary>
    public static bool HasInstance => Registered.Get() != null;

    protected sealed override void Awake()
    {
        if (Registered.Get(Host) == null)
        {
            Registered.Set(Host, (T)this);
            InitOnce();
        }
    }

    protected sealed override void OnDestroy()
    {
        Registered.ClearIf(Host, (T)this);
        OnSingletonDestroy();
    }

    /// <summary>Called when the instance's object is destroyed.</summary>
    protected virtual void OnSingletonDestroy()
    {
    }

    void InitOnce()
    {
        if (inited)
        {
            return;
        }

        inited = true;
        InitOnCreate();
    }

    /// <summary>One-time initialisation hook; empty in the base.</summary>
    protected virtual void InitOnCreate()
    {
    }
}
