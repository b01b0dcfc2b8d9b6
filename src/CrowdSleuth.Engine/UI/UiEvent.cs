namespace CrowdSleuth.Engine;

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke()
    {
        // A handler may change the list (a screen closing itself): call the ones present when the event fired.
        foreach (Action h in handlers.ToArray())
        {
            h();
        }
    }
}

/// <summary>A list of handlers of one value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> handlers = new();

    public int Count => handlers.Count;

    public void AddListener(Action<T> handler) => handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public void Invoke(T value)
    {
        foreach (Action<T> h in handlers.ToArray())
        {
            h(value);
        }
    }
}

/// <summary>A UI component that takes pointer presses. Positions are canvas layout units.</summary>
public interface IUiPointerHandler
{
    /// <summary>False while the handler takes no presses (a disabled button); the press still stops at it.</summary>
    bool Interactable { get; }

    void OnPointerDown(System.Numerics.Vector2 position);

    void OnPointerUp(System.Numerics.Vector2 position);

    /// <summary>Press and release both on this handler.</summary>
    void OnPointerClick(System.Numerics.Vector2 position);
}
