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

    /// <summary><see cref="MaxFramesPerSecond"/>: as many frames a second as the display shows.</summary>
    public const int FollowDisplay = -1;

    /// <summary>
    /// Frame-rate ceiling while focused, on top of vertical sync where that works: <see cref="FollowDisplay"/> (the
    /// display's refresh rate, 60 when it cannot be known), a number of frames a second, or 0 for no ceiling.
    /// Without the ceiling, where the buffer swap does not wait for the display (software GL, remote desktops,
    /// Xvfb), the loop would draw as fast as the machine goes.
    /// </summary>
    public int MaxFramesPerSecond { get; set; } = FollowDisplay;

    /// <summary>
    /// Diagnostic: measure frames once play is under way, write the figures and one frame's sprite draws to this
    /// file, then quit (the frame benchmark); null measures nothing.
    /// </summary>
    public string? FrameStatsPath { get; set; }

    /// <summary>Diagnostic: log every 2 s of wall time how many frames were drawn and run (the footprint benchmark).</summary>
    public bool LogFrameRate { get; set; }

    /// <summary>Where the window's size and position are remembered between runs; null remembers nothing.</summary>
    public string? PlacementFile { get; set; }

    /// <summary>Restore the remembered size too (false when the command line asked for a size).</summary>
    public bool RestoreSize { get; set; } = true;
}
