using System.Numerics;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>The game area inside the window: the largest 9:16 rectangle, centred, with bars on the other sides.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    /// <summary>The game area for a window client area of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        }

        // Compare in integers so an exact 9:16 window gets no bar from rounding.
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            int w = Math.Max(1, (int)Math.Round(windowHeight * AspectWidth / (double)AspectHeight));
            return new Letterbox((windowWidth - w) / 2, 0, w, windowHeight);
        }

        int h = Math.Max(1, (int)Math.Round(windowWidth * AspectHeight / (double)AspectWidth));
        return new Letterbox(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>A window point in game-viewport pixels (origin top-left of the game area).</summary>
    public Vector2 ToGame(Vector2 window) => new(window.X - X, window.Y - Y);

    /// <summary>True when the window point lies on the game area rather than on a bar.</summary>
    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
