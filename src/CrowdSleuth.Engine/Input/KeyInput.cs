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

    /// <summary>The gamepad's Start button.</summary>
    Pause,
}

/// <summary>
/// Key presses queued by the host from any thread and applied at the start of the next frame. A frame sees at most
/// one press of a key; a second press queued before that frame is kept for the frame after, so each tap acts once.
/// </summary>
public sealed class KeyInput
{
    readonly ConcurrentQueue<GameKey> pending = new();
    readonly HashSet<GameKey> pressed = new();
    readonly HashSet<GameKey> held = new();
    readonly List<GameKey> later = new();

    public void QueuePress(GameKey key) => pending.Enqueue(key);

    /// <summary>Pressed during this frame.</summary>
    public bool WasPressed(GameKey key) => pressed.Contains(key);

    /// <summary>Takes the press of <paramref name="key"/> for this frame, so that nothing after the caller sees it.</summary>
    public bool Consume(GameKey key) => pressed.Remove(key);

    /// <summary>Held down right now (the host sets it as it polls: arrows, the gamepad's d-pad).</summary>
    public bool IsHeld(GameKey key) => held.Contains(key);

    public void SetHeld(GameKey key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    /// <summary>The gamepad's left stick, each axis -1..1 with y up; zero without a gamepad.</summary>
    public System.Numerics.Vector2 Stick { get; set; }

    internal void BeginFrame()
    {
        pressed.Clear();
        int carried = later.Count;
        for (int i = 0; i < carried; i++)
        {
            Take(later[i]);
        }

        later.RemoveRange(0, carried);
        while (pending.TryDequeue(out GameKey k))
        {
            Take(k);
        }
    }

    void Take(GameKey key)
    {
        if (!pressed.Add(key))
        {
            later.Add(key);
        }
    }
}
