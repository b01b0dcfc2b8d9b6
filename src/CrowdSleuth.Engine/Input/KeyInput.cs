using System.Collections.Concurrent;

namespace CrowdSleuth.Engine;

/// <summary>Keys the game reacts to.</summary>
public enum GameKey
{
    Escape,
    Enter,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>Key presses queued by the host from any thread and applied at the start of the next frame.</summary>
public sealed class KeyInput
{
    readonly ConcurrentQueue<GameKey> pending = new();
    readonly HashSet<GameKey> pressed = new();

    public void QueuePress(GameKey key) => pending.Enqueue(key);

    /// <summary>Pressed during this frame.</summary>
    public bool WasPressed(GameKey key) => pressed.Contains(key);

    /// <summary>Takes the press of <paramref name="key"/> for this frame, so that nothing after the caller sees it.</summary>
    public bool Consume(GameKey key) => pressed.Remove(key);

    internal void BeginFrame()
    {
        pressed.Clear();
        while (pending.TryDequeue(out GameKey k))
        {
            pressed.Add(k);
        }
    }
}
