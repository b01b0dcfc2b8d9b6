using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// A node of the 2D scene: name, parent and children, local position and scale (world units), a tag and components.
/// There is no rotation in the hierarchy: world position = parent world position + parent world scale × local position.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    SceneObject? parent;
    Vector3 localPosition;
    Vector3 localScale = Vector3.One;
    bool activeSelf = true;

    /// <summary>Creates an object in the running host's scene.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(GameHost.Require(), name, parent)
    {
    }

    public SceneObject(GameHost host, string name, SceneObject? parent = null)
    {
        Host = host;
        Name = name;
        Id = host.Scene.NextObjectId();
        host.Scene.Add(this);
        if (parent != null)
        {
            SetParent(parent, false);
        }
    }

    public GameHost Host { get; }

    /// <summary>Creation order within the host; breaks ties in drawing and picking.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The name a screen knows this node by (its registered widget name), or null; drawn items carry it.</summary>
    public string? WidgetName { get; set; }

    /// <summary>The template and node this object was built from, or null for an object made in code.</summary>
    public (Template Template, TemplateNode Node)? Source { get; internal set; }

    /// <summary>
    /// A fresh copy of this object and its subtree as its template describes them (not as they have changed since),
    /// under <paramref name="parent"/>. Null for an object not built from a template.
    /// </summary>
    public SceneObject? CloneFromTemplate(SceneObject? parent)
    {
        if (Source is not var (template, node))
        {
            return null;
        }

        SceneObject copy = template.InstantiateNode(Host, node, parent);
        copy.SetActive(true);
        return copy;
    }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Survives <see cref="Scene.LoadNew"/>; only root objects keep this meaning.</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>False once the object has been destroyed at the end of a frame.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from <see cref="Destroy"/> until the end-of-frame destruction.</summary>
    public bool IsMarkedForDestroy { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active only when this object and all its ancestors are active; inactive subtrees are neither updated, drawn nor picked.</summary>
    public bool ActiveInHierarchy => IsAlive && !IsMarkedForDestroy && activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>Destroyed, or marked for destruction itself or through an ancestor: it no longer acts.</summary>
    public bool IsDying
    {
        get
        {
            for (SceneObject? o = this; o != null; o = o.parent)
            {
                if (!o.IsAlive || o.IsMarkedForDestroy)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void SetActive(bool value) => activeSelf = value;

    public void DontDestroyOnLoad() => SurvivesSceneChange = true;

    /// <summary>Local position in the parent's frame, world units.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    public Vector3 WorldScale => parent == null ? localScale : parent.WorldScale * localScale;

    /// <summary>World position, world units.</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.Position + parent.WorldScale * localPosition;
        set
        {
            if (parent == null)
            {
                localPosition = value;
                return;
            }

            Vector3 ps = parent.WorldScale;
            Vector3 delta = value - parent.Position;
            localPosition = new Vector3(Div(delta.X, ps.X), Div(delta.Y, ps.Y), Div(delta.Z, ps.Z));
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> the world position and scale are kept.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == this || (newParent != null && newParent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under itself or its own child.");
        }

        Vector3 worldPos = Position;
        Vector3 worldScale = WorldScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorld)
        {
            Position = worldPos;
            if (newParent != null)
            {
                Vector3 ps = newParent.WorldScale;
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
            else
            {
                localScale = worldScale;
            }
        }
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (SceneObject? p = parent; p != null; p = p.parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Attaches a new component; its <see cref="Component.Awake"/> runs at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachPrepared(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        }

        return AttachPrepared((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component built elsewhere (templates set its settings first); Awake runs now.</summary>
    internal Component AttachPrepared(Component component) => AttachPrepared(component, awake: true);

    /// <summary>Attaches without Awake when <paramref name="awake"/> is false (a template wakes its components once all are attached).</summary>
    internal Component AttachPrepared(Component component, bool awake)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.Attach(this);
        components.Add(component);
        Host.Scene.RegisterComponent(component);
        if (awake)
        {
            component.RunAwake();
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (SceneObject child in children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> result) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        foreach (SceneObject child in children)
        {
            child.GetComponentsInChildren(result);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Root/Body/Eyes"); "" is this object.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return this;
        }

        SceneObject current = this;
        foreach (string part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (SceneObject child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Marks this object and its subtree for destruction at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || IsMarkedForDestroy)
        {
            return;
        }

        IsMarkedForDestroy = true;
        Host.Scene.MarkForDestroy(this);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DetachChild(SceneObject child) => children.Remove(child);

    public override string ToString() => $"SceneObject({Name})";
}
