namespace CrowdSleuth.Engine.Desktop;

/// <summary>Window and diagnostic settings of the desktop host.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public string Title { get; set; } = "CrowdSleuth";

    /// <summary>Initial client size of the window, pixels.</summary>
    public int WindowWidth { get; set; } = DefaultWindowWidth;

    public int WindowHeight { get; set; } = DefaultWindowHeight;

    /// <summary>Quit once this much game time (seconds, the host's clock) has run; null runs until closed.</summary>
    public float? QuitAfterSeconds { get; set; }

    /// <summary>Where to save the last frame as a PNG when the host quits; null saves nothing.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// Frame-rate ceiling while focused, for displays where vertical sync does not pace the loop (software GL, Xvfb);
    /// 0 leaves it to vertical sync alone.
    /// </summary>
    public int MaxFramesPerSecond { get; set; } = 240;

    /// <summary>
    /// Diagnostic: measure frames once play is under way, write the figures and one frame's sprite draws to this
    /// file, then quit (the frame benchmark); null measures nothing.
    /// </summary>
    public string? FrameStatsPath { get; set; }

    /// <summary>Where the window's size and position are remembered between runs; null remembers nothing.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>Restore the remembered size too (false when the command line asked for a size).</summary>
    public bool RestoreSize { get; set; } = true;
}
