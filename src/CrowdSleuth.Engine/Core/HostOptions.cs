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

    /// <summary>System language; null reads it from the UI culture.</summary>
    public SystemLanguage? Language { get; set; }

    public static string DefaultAssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");
}
