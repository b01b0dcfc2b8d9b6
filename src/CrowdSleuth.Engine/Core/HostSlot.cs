namespace CrowdSleuth.Engine;

/// <summary>
/// One value per host, behind a static accessor of a global object: each host (and so each test) has its own.
/// Declare it once as a static field of the owner; the parameterless calls work on <see cref="GameHost.Current"/>.
/// A slot made with a liveness test reads as empty once its value has died (a destroyed component), so an accessor
/// never hands out an object that is gone.
/// </summary>
public sealed class HostSlot<T>
    where T : class
{
    readonly Func<T, bool>? alive;

    /// <param name="alive">When given, a value for which it returns false reads as empty.</param>
    public HostSlot(Func<T, bool>? alive = null)
    {
        this.alive = alive;
    }

    /// <summary>The running host's value; null without a running host, when unset or when no longer alive.</summary>
    public T? Get() => GameHost.Current is { } host ? Get(host) : null;

    /// <summary><paramref name="host"/>'s value; null when unset or no longer alive.</summary>
    public T? Get(GameHost host) => host.Services.GetSlot(this) is T value && (alive == null || alive(value)) ? value : null;

    /// <summary>The host's value, made by <paramref name="create"/> and kept when there is none yet.</summary>
    public T GetOrCreate(GameHost host, Func<T> create)
    {
        if (Get(host) is { } value)
        {
            return value;
        }

        value = create();
        Set(host, value);
        return value;
    }

    /// <summary>Sets the running host's value (null empties it); throws when no host runs.</summary>
    public void Set(T? value) => Set(GameHost.Require(), value);

    /// <summary>Sets <paramref name="host"/>'s value; null empties it.</summary>
    public void Set(GameHost host, T? value) => host.Services.SetSlot(this, value);

    /// <summary>Empties the running host's slot; nothing happens without a running host.</summary>
    public void Clear() => GameHost.Current?.Services.SetSlot(this, null);

    /// <summary>Empties <paramref name="host"/>'s slot only while it holds <paramref name="value"/>, so a leaving object never unsets its successor.</summary>
    public void ClearIf(GameHost host, T value)
    {
        if (ReferenceEquals(host.Services.GetSlot(this), value))
        {
            host.Services.SetSlot(this, null);
        }
    }
}
