using System.Collections.Concurrent;
using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// The primary pointer (left mouse button or a touch) and application focus. Hosts queue raw events from any
/// thread; they are applied at the start of the next frame, so a press lasts exactly one frame in
/// <see cref="PrimaryDown"/>.
/// A press that arrives in the same frame as a focus gain (the click that brings the window back) is swallowed
/// with its release: the player has not yet seen what the focus gain changes, so nothing may judge that press.
/// </summary>
public sealed class PointerInput
{
    readonly ConcurrentQueue<(Kind Kind, Vector2 Pos, bool Flag)> pending = new();

    enum Kind
    {
        Move,
        Press,
        Release,
        Focus,
    }

    /// <summary>Pressed during this frame.</summary>
    public bool PrimaryDown { get; private set; }

    /// <summary>Released during this frame.</summary>
    public bool PrimaryUp { get; private set; }

    public bool PrimaryHeld { get; private set; }

    /// <summary>Last pointer position, screen pixels of the game viewport (origin top-left).</summary>
    public Vector2 PrimaryPosition { get; private set; }

    /// <summary>Position of the press of this frame (the first one, if several arrived together).</summary>
    public Vector2 PressPosition { get; private set; }

    public bool Focused { get; private set; } = true;

    // Reused so that applying events allocates nothing per frame.
    readonly List<(Kind Kind, Vector2 Pos, bool Flag)> frameEvents = new();

    // A swallowed press is still held: its release is swallowed too.
    bool swallowing;

    public void QueueMove(Vector2 screen) => pending.Enqueue((Kind.Move, screen, false));

    /// <summary>A move made by the reticle, not by the mouse: it does not count in <see cref="PointerMoved"/>.</summary>
    internal void QueueAim(Vector2 screen) => pending.Enqueue((Kind.Move, screen, true));

    /// <summary>The device pointer (mouse, touch) moved during this frame.</summary>
    public bool PointerMoved { get; private set; }

    public void QueuePress(Vector2 screen) => pending.Enqueue((Kind.Press, screen, false));

    public void QueueRelease(Vector2 screen) => pending.Enqueue((Kind.Release, screen, false));

    public void QueueFocus(bool focused) => pending.Enqueue((Kind.Focus, default, focused));

    /// <summary>The interface took this frame's press: the world sees none.</summary>
    internal void TakePress() => PrimaryDown = false;

    /// <summary>Applies queued events; returns focus changes through <paramref name="onFocus"/>.</summary>
    internal void BeginFrame(Action<bool> onFocus)
    {
        PrimaryDown = false;
        PrimaryUp = false;
        frameEvents.Clear();
        PointerMoved = false;
        while (pending.TryDequeue(out var e))
        {
            frameEvents.Add(e);
        }

        // Hosts may deliver the focus event before or after the click that caused it.
        bool gainsFocus = false;
        bool focus = Focused;
        foreach (var e in frameEvents)
        {
            if (e.Kind == Kind.Focus)
            {
                gainsFocus |= e.Flag && !focus;
                focus = e.Flag;
            }
        }

        foreach (var e in frameEvents)
        {
            switch (e.Kind)
            {
                case Kind.Move:
                    PrimaryPosition = e.Pos;
                    PointerMoved |= !e.Flag;
                    break;
                case Kind.Press:
                    PrimaryPosition = e.Pos;
                    if (gainsFocus)
                    {
                        swallowing = true;
                        PrimaryHeld = false;
                        break;
                    }

                    swallowing = false;
                    if (!PrimaryDown)
                    {
                        PressPosition = e.Pos;
                    }

                    PrimaryDown = true;
                    PrimaryHeld = true;
                    break;
                case Kind.Release:
                    PrimaryPosition = e.Pos;
                    if (swallowing)
                    {
                        swallowing = false;
                        break;
                    }

                    PrimaryUp = true;
                    PrimaryHeld = false;
                    break;
                case Kind.Focus:
                    if (Focused != e.Flag)
                    {
                        Focused = e.Flag;
                        onFocus(e.Flag);
                    }

                    break;
            }
        }

        frameEvents.Clear();
    }
}
