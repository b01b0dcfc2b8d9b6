using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>
/// Orthographic camera on its object's position. <see cref="orthographicSize"/> is half the visible height in
/// world units. Screen coordinates are pixels of the host's game viewport, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    public const float DefaultSize = 9.6f;

    public float orthographicSize { get; set; } = DefaultSize;

    public Color backgroundColor { get; set; } = new(0.12f, 0.14f, 0.18f);

    /// <summary>Viewport width / height.</summary>
    public float Aspect => Host.Screen.Height == 0 ? 1f : Host.Screen.Width / (float)Host.Screen.Height;

    public float HalfWidth => orthographicSize * Aspect;

    protected override void Awake()
    {
        if (Host.MainCamera == null)
        {
            Host.MainCamera = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Host.MainCamera == this)
        {
            Host.MainCamera = null;
        }
    }

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        ScreenInfo s = Host.Screen;
        Vector3 c = gameObject.Position;
        float x = c.X + (screen.X / s.Width - 0.5f) * 2f * HalfWidth;
        float y = c.Y + (0.5f - screen.Y / s.Height) * 2f * orthographicSize;
        return new Vector3(x, y, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        ScreenInfo s = Host.Screen;
        Vector3 c = gameObject.Position;
        float sx = ((world.X - c.X) / (2f * HalfWidth) + 0.5f) * s.Width;
        float sy = (0.5f - (world.Y - c.Y) / (2f * orthographicSize)) * s.Height;
        return new Vector2(sx, sy);
    }

    /// <summary>Screen pixels per world unit at the current size.</summary>
    public float PixelsPerWorldUnit => Host.Screen.Height / (2f * orthographicSize);
}
