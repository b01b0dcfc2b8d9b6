namespace CrowdSleuth.Engine;

/// <summary>Per-host registry of global services, so each host (and each test) has a fresh world.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    // Values of HostSlot<T>, keyed by the slot itself: two slots of one type never meet.
    readonly Dictionary<object, object> slots = new(ReferenceEqualityComparer.Instance);

    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;

    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public void Remove<T>() where T : class => services.Remove(typeof(T));

    /// <summary>Removes the entry only if it is <paramref name="service"/>.</summary>
    public void RemoveIf<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out object? s) && ReferenceEquals(s, service))
        {
            services.Remove(typeof(T));
        }
    }

    /// <summary>Returns the registered instance, creating it on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        if (!services.TryGetValue(typeof(T), out object? s))
        {
            s = new T();
            services[typeof(T)] = s;
        }

        return (T)s;
    }

    internal object? GetSlot(object slot) => slots.TryGetValue(slot, out object? value) ? value : null;

    internal void SetSlot(object slot, object? value)
    {
        if (value == null)
        {
            slots.Remove(slot);
        }
        else
        {
            slots[slot] = value;
        }
    }
}
