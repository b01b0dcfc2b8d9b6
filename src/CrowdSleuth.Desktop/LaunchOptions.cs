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

    /// <summary>Seconds of game time after which the game quits.</summary>
    public float? QuitAfterSeconds { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Level to start playing at once (1 or more), for trying out content.</summary>
    public int? PlayLevel { get; init; }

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

    public HostOptions ToHostOptions(string dataDir) => new()
    {
        DataDir = dataDir,
        AssetsDir = AssetsDir,
        IsDevelopment = Development,
    };

    public DesktopOptions ToDesktopOptions() => new()
    {
        WindowWidth = WindowWidth,
        WindowHeight = WindowHeight,
        QuitAfterSeconds = QuitAfterSeconds,
        ScreenshotPath = ScreenshotPath,
    };
}
