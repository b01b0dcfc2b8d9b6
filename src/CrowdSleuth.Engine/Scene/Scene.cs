namespace CrowdSleuth.Engine;

/// <summary>All live scene objects of a host, with the component lists the frame loop walks.</summary>
public sealed class Scene
{
    readonly GameHost host;
    readonly List<SceneObject> objects = new();
    readonly List<Component> components = new();
    readonly List<SceneObject> pendingDestroy = new();
    readonly List<Component> walk = new();
    long nextId;

    internal Scene(GameHost host)
    {
        this.host = host;
    }

    public IReadOnlyList<SceneObject> Objects => objects;

    public int ObjectCount => objects.Count;

    internal long NextObjectId() => ++nextId;

    internal void Add(SceneObject o) => objects.Add(o);

    internal void RegisterComponent(Component c)
    {
        components.Add(c);
    }

    /// <summary>First live object with this name, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject o in objects)
        {
            if (o.IsAlive && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every live, enabled component of type <typeparamref name="T"/> on active objects.</summary>
    public void FindComponents<T>(List<T> result) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                result.Add(t);
            }
        }
    }

    /// <summary>
    /// The first active <typeparamref name="T"/> whose object is alive and not marked for destruction, or null: the
    /// one a screen built in code (pause, the video overlay, a question) is while it is shown.
    /// </summary>
    public T? FindLive<T>() where T : Component
    {
        foreach (Component c in components)
        {
            if (c is T t && c.IsActiveAndEnabled && !c.gameObject.IsMarkedForDestroy)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Destroys every object that does not survive scene changes (at the end of this frame).</summary>
    public void LoadNew()
    {
        foreach (SceneObject o in objects)
        {
            if (o.Parent == null && !o.SurvivesSceneChange)
            {
                o.Destroy();
            }
        }
    }

    /// <summary>A stable snapshot of the components to walk this pass, so that additions start next frame.</summary>
    List<Component> Snapshot()
    {
        walk.Clear();
        walk.AddRange(components);
        return walk;
    }

    internal void RunUpdates()
    {
        List<Component> list = Snapshot();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (!c.Started)
            {
                c.RunStart();
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }
            }

            c.RunUpdate();
        }
    }

    internal void RunLateUpdates()
    {
        List<Component> list = Snapshot();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                c.RunLateUpdate();
            }
        }
    }

    internal void BroadcastFocus(bool focused)
    {
        List<Component> list = Snapshot();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled)
            {
                c.RunFocus(focused);
            }
        }
    }

    internal void RunGui(Gui gui)
    {
        List<Component> list = Snapshot();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.IsActiveAndEnabled)
            {
                c.RunGui(gui);
            }
        }
    }

    internal void MarkForDestroy(SceneObject o) => pendingDestroy.Add(o);

    /// <summary>End-of-frame destruction: subtrees go children first; owned timed tasks end before OnDestroy runs.</summary>
    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }

        // Destroying may mark more objects (OnDestroy hooks); keep going until nothing is pending.
        while (pendingDestroy.Count > 0)
        {
            SceneObject[] batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (SceneObject o in batch)
            {
                if (o.IsAlive)
                {
                    DestroyTree(o);
                    o.Parent?.DetachChild(o);
                }
            }
        }

        objects.RemoveAll(o => !o.IsAlive);
        components.RemoveAll(c => c.IsDestroyed);
    }

    void DestroyTree(SceneObject o)
    {
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            DestroyTree(o.Children[i]);
        }

        host.Tasks.CancelOwnedBy(o);
        foreach (Component c in o.components.ToArray())
        {
            if (!c.IsDestroyed)
            {
                try
                {
                    c.RunDestroy();
                }
                catch (Exception e)
                {
                    Log.Error("OnDestroy of {0} on {1} failed: {2}", c.GetType().Name, o.Name, e.Message);
                }
            }
        }

        o.IsAlive = false;
        o.IsMarkedForDestroy = false;
    }

    internal void DestroyAllNow()
    {
        foreach (SceneObject o in objects.ToArray())
        {
            if (o.Parent == null && o.IsAlive)
            {
                DestroyTree(o);
            }
        }

        objects.Clear();
        components.Clear();
        pendingDestroy.Clear();
    }
}
