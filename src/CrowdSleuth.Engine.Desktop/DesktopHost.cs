namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// The host in a desktop window (MonoGame, OpenGL, OpenAL): a portrait window whose 9:16 game area is letterboxed
/// inside it, the left mouse button (or a touch, which the window system turns into one) as the primary pointer,
/// window focus as application focus, and variable frame times clamped to <see cref="MaxFrameSeconds"/>.
/// Construct it, build the first scene, then call <see cref="Run"/> on the same thread.
/// </summary>
public sealed class DesktopHost : GameHost
{
    /// <summary>Exit code of a run that crashed or could not leave its screenshot.</summary>
    public const int FailureExitCode = 1;

    public const float MaxFrameSeconds = DesktopGame.MaxFrameSeconds;

    readonly DesktopGame game;
    readonly MonoGameAudioBackend audio;
    bool disposed;

    public DesktopHost(HostOptions options, DesktopOptions desktop)
        : this(options, desktop, new MonoGameGraphicsBackend(), new MonoGameAudioBackend())
    {
    }

    DesktopHost(HostOptions options, DesktopOptions desktop, MonoGameGraphicsBackend graphics, MonoGameAudioBackend audio)
        : base(options, graphics, audio)
    {
        if (desktop.WindowWidth <= 0 || desktop.WindowHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(desktop), $"Window size {desktop.WindowWidth}x{desktop.WindowHeight} is not positive.");
        }

        Desktop = desktop;
        this.audio = audio;
        Browser.Launcher = new ProcessUrlLauncher();
        Clipboard = new SdlClipboard();
        game = new DesktopGame(this, desktop, graphics);
        audio.Initialize(Logger);
        Letterbox area = Letterbox.Fit(desktop.WindowWidth, desktop.WindowHeight);
        SetScreen(area.Width, area.Height);
    }

    public DesktopOptions Desktop { get; }

    protected override void OnVibrate(float strength, float seconds) => game.Rumble(strength, seconds);

    internal void UseTextMeasure(ITextMeasurer measure) => TextMeasure = measure;

    /// <summary>Leaves a screenshot of the next presented frame in the data dir's screenshots/ (F12 does the same). Main thread.</summary>
    public void RequestScreenshot() => game.RequestScreenshot();

    /// <summary>The game area inside the window (window pixels), as of the last frame.</summary>
    public Letterbox GameArea => game.GameArea;

    /// <summary>
    /// Runs the window until the game quits, the window is closed or <see cref="DesktopOptions.QuitAfterSeconds"/> of
    /// game time have run. Returns the process exit code: 0, or <see cref="FailureExitCode"/> after a crash (a crash log
    /// is written to the data dir and named on stderr) or when the asked-for screenshot could not be saved.
    /// </summary>
    public int Run()
    {
        MakeCurrent();

        // Work on other threads that throws ends the process: leave the same crash log first.
        UnhandledExceptionEventHandler onBackgroundCrash = (_, e) =>
            ReportCrash(DataDir, e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()), Logger);
        AppDomain.CurrentDomain.UnhandledException += onBackgroundCrash;
        using QuitOnSignals signals = QuitOnSignals.Listen(this);
        try
        {
            game.Run();
        }
        catch (Exception e)
        {
            return ReportCrashToPlayer(DataDir, e, Logger, game);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= onBackgroundCrash;
        }

        return game.ScreenshotFailed ? FailureExitCode : 0;
    }

    /// <summary>Writes the crash log, says where it is on stderr (and in the log) and returns <see cref="FailureExitCode"/>.</summary>
    public static int ReportCrash(string dataDir, Exception error, Logger? logger = null)
    {
        WriteCrash(dataDir, error, logger);
        return FailureExitCode;
    }

    /// <summary>
    /// Set (to anything) to keep a crash on stderr and in the log only, with no message box: for runs nobody
    /// watches, such as tests and scripts.
    /// </summary>
    public const string NoCrashDialogVariable = "CROWDSLEUTH_NO_CRASH_DIALOG";

    /// <summary>
    /// As <see cref="ReportCrash"/>, then also tells the player where the crash log is and waits until they close
    /// it: in the game's own window (<paramref name="window"/>, when the crash came out of its loop), drawn with the
    /// game's fonts, or else in SDL's message box. Without a display, or with <see cref="NoCrashDialogVariable"/>
    /// set, stderr and the log are all there is.
    /// </summary>
    public static int ReportCrashToPlayer(string dataDir, Exception error, Logger? logger = null) =>
        ReportCrashToPlayer(dataDir, error, logger, null);

    static int ReportCrashToPlayer(string dataDir, Exception error, Logger? logger, DesktopGame? window)
    {
        string path = WriteCrash(dataDir, error, logger);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NoCrashDialogVariable)) || !HasDisplay())
        {
            return FailureExitCode;
        }

        string[] paragraphs =
        {
            "CrowdSleuth stopped because of an error:",
            $"{error.GetType().Name}: {error.Message}",
            "The details are in the crash log:",
            path,
        };
        if (window != null)
        {
            try
            {
                // The loop left by the exception runs again, now drawing only the panel.
                window.ShowCrash(paragraphs);
                window.Run();
                if (window.CrashShown)
                {
                    Console.Error.WriteLine("Crash dialog closed");
                    return FailureExitCode;
                }
            }
            catch (Exception e)
            {
                Console.Error.WriteLine("No crash panel: " + e.Message);
            }
        }

        try
        {
            if (SdlNative.ShowError(CrashPanel.WindowTitle, string.Join("\n\n", paragraphs)))
            {
                Console.Error.WriteLine("Crash dialog closed");
            }
            else
            {
                Console.Error.WriteLine("No crash dialog: " + SdlNative.LastError());
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No SDL: stderr and the log said it.
        }

        return FailureExitCode;
    }

    /// <summary>
    /// Tells the player something before or without a game window, in a message box that waits until it is
    /// closed; false (nothing shown) without a display or SDL, or with <see cref="NoCrashDialogVariable"/> set.
    /// </summary>
    public static bool ShowMessage(string title, string message, string? assetsDir = null, string hint = CrashPanel.CloseHint)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(NoCrashDialogVariable)) || !HasDisplay())
        {
            return false;
        }

        try
        {
            if (SdlNative.ShowError(title, message))
            {
                return true;
            }

            // SDL as MonoGame ships it has no message box on X11 ("No message system available"): a small window
            // of our own says it instead.
            string why = SdlNative.LastError();
            if (ShowMessageWindow(title, message, assetsDir, hint))
            {
                return true;
            }

            Console.Error.WriteLine("No message box: " + why);
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// A window with the message drawn in the game's fonts, until the player closes it. It belongs to no data dir
    /// (the message may be that the data dir cannot be used): its log goes to a temporary folder, removed after.
    /// </summary>
    static bool ShowMessageWindow(string title, string message, string? assetsDir, string hint)
    {
        DirectoryInfo temp;
        try
        {
            temp = Directory.CreateTempSubdirectory("crowdsleuth-message-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        try
        {
            var options = new HostOptions { DataDir = temp.FullName, AssetsDir = assetsDir, LogToConsole = false };
            using var host = new DesktopHost(options, new DesktopOptions { Title = title });
            host.MakeCurrent();
            host.game.ShowCrash(new[] { message }, title, hint);
            host.game.Run();
            return host.game.CrashShown;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("No message window: " + e.Message);
            return false;
        }
        finally
        {
            try
            {
                temp.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary folder left behind costs nothing.
            }
        }
    }

    static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    static string WriteCrash(string dataDir, Exception error, Logger? logger)
    {
        string path = CrashLog.Write(dataDir, error);
        logger?.Write(LogLevel.Error, "Crashed: {0}", new object?[] { error.ToString() });
        Console.Error.WriteLine($"CrowdSleuth crashed: {error.GetType().Name}: {error.Message}");
        Console.Error.WriteLine($"Crash log written to {path}");
        return path;
    }

    public override void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        base.Dispose();
        audio.Dispose();
        game.Dispose();
    }
}
