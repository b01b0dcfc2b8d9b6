using Microsoft.Xna.Framework.Input;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Key presses as the window reports them, one by one. The keyboard state a frame samples misses a key that went
/// down and up again between two frames (a tap during a slow frame), so each press comes from the window's key-down
/// events instead; a key that repeats while held counts once, until it is released.
/// </summary>
internal sealed class KeyTaps
{
    readonly Queue<Keys> presses = new();
    readonly HashSet<Keys> down = new();
    readonly List<Keys> released = new();

    /// <summary>A key-down event of the window (main thread, while events are pumped).</summary>
    public void OnKeyDown(Keys key)
    {
        if (down.Add(key))
        {
            presses.Enqueue(key);
        }
    }

    /// <summary>A key-up event of the window.</summary>
    public void OnKeyUp(Keys key) => down.Remove(key);

    /// <summary>The oldest press not yet taken.</summary>
    public bool TryTake(out Keys key) => presses.TryDequeue(out key);

    /// <summary>
    /// Forgets keys the sampled state no longer holds, so a release the window never reported (focus moved away
    /// mid-press) does not swallow the next press of that key.
    /// </summary>
    public void Reconcile(KeyboardState state)
    {
        // A loop rather than RemoveWhere: its lambda would capture the state, an allocation every frame.
        if (down.Count == 0)
        {
            return;
        }

        foreach (Keys key in down)
        {
            if (!state.IsKeyDown(key))
            {
                released.Add(key);
            }
        }

        foreach (Keys key in released)
        {
            down.Remove(key);
        }

        released.Clear();
    }
}
