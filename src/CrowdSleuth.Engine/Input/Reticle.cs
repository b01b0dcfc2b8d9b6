using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// An on-screen crosshair for playing without a mouse. Arrow keys (a press steps, holding glides), the gamepad's
/// d-pad and left stick move it; Enter (or the gamepad's A, which arrives as Enter) presses where it stands: a
/// press this frame and a release the next, through <see cref="PointerInput"/>, exactly as the mouse does, so every
/// screen and the world see an ordinary press. It appears when a key moves or presses it and hides again when the
/// mouse moves. While hidden, Enter only brings it back (at the mouse's last point) and presses nothing. Either way
/// the Enter is consumed: nothing else sees it in that frame.
/// </summary>
public sealed class Reticle
{
    /// <summary>One key press moves it this share of the screen height.</summary>
    public const float StepShare = 0.02f;

    /// <summary>Gliding speed (held keys, the stick at full tilt), screen heights per second.</summary>
    public const float GlideShare = 0.6f;

    /// <summary>A key held this long, seconds, starts gliding.</summary>
    public const float HoldDelay = 0.25f;

    /// <summary>Half the crosshair's span and its stroke, layout units (1920 high).</summary>
    public const float ArmLength = 34f;

    public const float Stroke = 6f;

    /// <summary>The dark rim around the cross, layout units.</summary>
    public const float OutlineWidth = 4f;

    const float StickDeadZone = 0.2f;

    static readonly GameKey[] Arrows = { GameKey.Left, GameKey.Right, GameKey.Up, GameKey.Down };
    static readonly Color Ink = new(1f, 1f, 1f, 0.95f);
    static readonly Color Outline = new(0.1f, 0.07f, 0.14f, 0.95f);

    readonly float[] heldFor = new float[Arrows.Length];
    bool placed;
    bool releasePending;

    /// <summary>Shown and in use.</summary>
    public bool Visible { get; private set; }

    /// <summary>Where it stands, screen pixels of the game viewport (origin top-left).</summary>
    public Vector2 Position { get; private set; }

    /// <summary>
    /// Where it is not drawn (its point in screen pixels → true), asked each frame it is shown: the game hides it
    /// where a screen covers the board, except over that screen's buttons. Enter still presses where it stands.
    /// </summary>
    public Func<Vector2, bool>? HideAt { get; set; }

    /// <summary>Presses it made (for logs and tests).</summary>
    public int Presses { get; private set; }

    /// <summary>
    /// Runs in the input step, after the keys of this frame are known and before the pointer's queued events are
    /// applied, so its press lands in this very frame.
    /// </summary>
    internal void Update(KeyInput keys, PointerInput pointer, ScreenInfo screen, float dt)
    {
        if (releasePending)
        {
            releasePending = false;
            pointer.QueueRelease(Position);
        }

        if (!placed)
        {
            placed = true;
            Position = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        }

        float height = Math.Max(1, screen.Height);
        Vector2 move = Vector2.Zero;
        for (int i = 0; i < Arrows.Length; i++)
        {
            GameKey key = Arrows[i];
            Vector2 dir = Direction(key);
            if (keys.WasPressed(key))
            {
                move += dir * (StepShare * height);
            }

            if (keys.IsHeld(key))
            {
                heldFor[i] += dt;
                if (heldFor[i] >= HoldDelay)
                {
                    move += dir * (GlideShare * height * dt);
                }
            }
            else
            {
                heldFor[i] = 0f;
            }
        }

        Vector2 stick = keys.Stick;
        if (stick.Length() > StickDeadZone)
        {
            // Stick y is up; screen y is down.
            move += new Vector2(stick.X, -stick.Y) * (GlideShare * height * dt);
        }

        bool aimed = move != Vector2.Zero;
        if (aimed)
        {
            Position = Vector2.Clamp(Position + move, Vector2.Zero, new Vector2(screen.Width - 1, screen.Height - 1));
        }

        // The reticle owns Enter: it takes the key for this frame, so one press never also reaches a component
        // that listens for Enter itself.
        if (keys.Consume(GameKey.Enter))
        {
            if (Visible)
            {
                pointer.QueueAim(Position);
                pointer.QueuePress(Position);
                releasePending = true;
                Presses++;
            }
            else
            {
                Visible = true;
                pointer.QueueAim(Position);
            }
        }

        if (aimed)
        {
            Visible = true;
            pointer.QueueAim(Position);
        }
    }

    /// <summary>After the pointer's events: a mouse that moved takes over, and the reticle waits where it is.</summary>
    internal void AfterPointer(PointerInput pointer)
    {
        if (pointer.PointerMoved)
        {
            Visible = false;
            Position = pointer.PrimaryPosition;
        }
    }

    /// <summary>Draws the crosshair over everything else, in layout units.</summary>
    internal void Draw(Gui gui, ScreenInfo screen)
    {
        if (!Visible || screen.Height <= 0 || HideAt?.Invoke(Position) == true)
        {
            return;
        }

        float toLayout = Gui.LayoutHeight / screen.Height;
        float x = Position.X * toLayout;
        float y = Position.Y * toLayout;
        // A dark rim all round the white cross, so it shows on light grass as on dark panels.
        float o = Stroke * 0.5f + OutlineWidth;
        float arm = ArmLength + OutlineWidth;
        gui.Box(x - arm, y - o, 2f * arm, 2f * o, Outline, "reticle");
        gui.Box(x - o, y - arm, 2f * o, 2f * arm, Outline, "reticle");
        gui.Box(x - ArmLength, y - Stroke * 0.5f, 2f * ArmLength, Stroke, Ink, "reticle");
        gui.Box(x - Stroke * 0.5f, y - ArmLength, Stroke, 2f * ArmLength, Ink, "reticle");
    }

    static Vector2 Direction(GameKey key) => key switch
    {
        GameKey.Left => new Vector2(-1, 0),
        GameKey.Right => new Vector2(1, 0),
        GameKey.Up => new Vector2(0, -1),
        _ => new Vector2(0, 1),
    };
}
