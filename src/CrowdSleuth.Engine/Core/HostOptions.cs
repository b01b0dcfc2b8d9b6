namespace CrowdSleuth.Engine;

/// <summary>How a host is set up: folders, seed, screen and flags.</summary>
public sealed class HostOptions
{
    /// <summary>The user's data dir (prefs.db, logs, device id). Headless hosts default to a fresh temporary folder.</summary>
    public string? DataDir { get; set; }

    /// <summary>The asset folder; defaults to <c>assets</c> beside the program.</summary>
    public string? AssetsDir { get; set; }

    /// <summary>Seed of the general random source; null seeds from the clock.</summary>
    public int? Seed { get; set; }

    /// <summary>Runs as a development build.</summary>
    public bool IsDevelopment { get; set; }

    public int ScreenWidth { get; set; } = 1080;

    public int ScreenHeight { get; set; } = 1920;

    public bool LogToConsole { get; set; } = true;

    public bool LogToFile { get; set; } = true;

    /// <summary>How many of the newest log lines <see cref="GameHost.LogCapture"/> keeps; null keeps every line (tests).</summary>
    public int? LogLinesKept { get; set; }

    /// <summary>The operating system's API level to report; a desktop has none and reports 0.</summary>
    public int ApiLevel { get; set; }

    /// <summary>How fast a headless host's paced frames go (<see cref="Headless.HeadlessHost.StepPaced"/>); a window follows its display.</summary>
    public HeadlessPace Pace { get; set; } = HeadlessPace.AsFastAsPossible;

    /// <summary>System language; null reads it from the UI culture.</summary>
    public SystemLanguage? Language { get; set; }

    public static string DefaultAssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");
}

/// <summary>The pace of a headless host's frames.</summary>
public enum HeadlessPace
{
    /// <summary>The next frame as soon as the last is done: only asset loads in flight are waited for.</summary>
    AsFastAsPossible = 0,

    /// <summary>Game time keeps to the wall clock, as a window would (runs whose timing a server checks).</summary>
    RealTime = 1,
}
