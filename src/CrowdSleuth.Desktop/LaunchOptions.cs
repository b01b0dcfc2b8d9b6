using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }

    public string? AssetsDir { get; init; }

    /// <summary>Runs as a development build.</summary>
    public bool Development { get; init; }

    public int WindowWidth { get; init; } = DesktopOptions.DefaultWindowWidth;

    public int WindowHeight { get; init; } = DesktopOptions.DefaultWindowHeight;

    /// <summary>The command line gave the window size, so the remembered one is not restored.</summary>
    public bool WindowSizeGiven { get; init; }

    /// <summary>Diagnostic: measure frames during play and write the figures and one frame's draws here, then quit.</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>Diagnostic: crash on purpose after this much game time.</summary>
    public float? CrashAfterSeconds { get; init; }

    /// <summary>Seconds of game time after which the game quits.</summary>
    public float? QuitAfterSeconds { get; init; }

    /// <summary>Frames a second while focused (0: no ceiling); null follows the display.</summary>
    public int? MaxFramesPerSecond { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Level to start playing at once (1 or more), for trying out content.</summary>
    public int? PlayLevel { get; init; }

    /// <summary>Start the day's daily case as soon as loading ends.</summary>
    public bool Daily { get; init; }

    /// <summary>Sign and send this kept daily attempt, print the server's answer and exit (no window).</summary>
    public string? SubmitReplay { get; init; }
    /// <summary>A replay file to play when loading ends (<c>--replay</c>); read and checked before the window opens.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The replay read from <see cref="ReplayPath"/>.</summary>
    public CrowdSleuth.Simulation.Replay? Replay { get; init; }

    /// <summary>The scripted player's strategy, when the game is to play itself.</summary>
    public CrowdSleuth.Game.App.AutoPlayStrategy? AutoPlay { get; init; }

    public int? AutoPlaySeed { get; init; }

    /// <summary>With the scripted player: quit after this many rounds.</summary>
    public int? Rounds { get; init; }

    /// <summary>Runs without a window, as fast as the machine goes.</summary>
    public bool Headless { get; init; }

    /// <summary>Diagnostic scene with a known sprite, logging picks and focus changes.</summary>
    public bool TestScene { get; init; }

    /// <summary>Every rewarded-video load fails.</summary>
    public bool AdLoadsFail { get; init; }

    /// <summary>Diagnostic: play a rewarded video as soon as loading ends.</summary>
    public bool ShowAd { get; init; }

    /// <summary>Diagnostic: logs the drawn rectangle of every named widget of each screen that opens.</summary>
    public bool LogWidgets { get; init; }

    /// <summary>Diagnostic: log the frames drawn every 2 s.</summary>
    public bool LogFrameRate { get; init; }

    public HostOptions ToHostOptions(string dataDir) => new()
    {
        DataDir = dataDir,
        AssetsDir = AssetsDir,
        IsDevelopment = Development,
        // The log file has every line; memory keeps a recent window so a session of hours does not grow with its log.
        LogLinesKept = 5000,
    };

    /// <summary>The window settings; with a data dir the window's placement is remembered there.</summary>
    public DesktopOptions ToDesktopOptions(string? dataDir = null) => new()
    {
        WindowWidth = WindowWidth,
        WindowHeight = WindowHeight,
        PlacementFile = dataDir == null ? null : Path.Combine(dataDir, WindowPlacement.FileName),
        RestoreSize = !WindowSizeGiven,
        FrameStatsPath = FrameStatsPath,
        QuitAfterSeconds = QuitAfterSeconds,
        ScreenshotPath = ScreenshotPath,
        MaxFramesPerSecond = MaxFramesPerSecond ?? DesktopOptions.FollowDisplay,
        LogFrameRate = LogFrameRate,
    };
}
