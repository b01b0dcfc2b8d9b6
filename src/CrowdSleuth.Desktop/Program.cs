using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Desktop;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.App;

namespace CrowdSleuth.Desktop;

/// <summary>The desktop entry: options, data dir, the host with its camera, then the game's bootstrap.</summary>
public static class Program
{
    /// <summary>Exit code of a start that found another copy running on the same data dir.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>Builds the first scene once the host and its camera exist.</summary>
    public static Action<GameHost, LaunchOptions> Bootstrap { get; set; } = GameBootstrap.Create;

    public static int Main(string[] args)
    {
        CommandLineResult parsed = CommandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }

        if (parsed.Options is not LaunchOptions options)
        {
            Console.Error.WriteLine("CrowdSleuth: " + parsed.Error);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }

        string assetsDir = Path.GetFullPath(options.AssetsDir ?? HostOptions.DefaultAssetsDir);
        if (AssetFolderProblem(assetsDir) is string problem)
        {
            Console.Error.WriteLine("CrowdSleuth: " + problem);
            return 2;
        }

        if (options.ReplayPath != null)
        {
            if (ReplayLaunch.Load(options.ReplayPath, assetsDir) is not { } replay)
            {
                return ReplayLaunch.RefusedExitCode;
            }

            options = options with { Replay = replay };
        }

        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataDirectory.Default());
            DataDirectory.EnsureWritable(dataDir);
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("CrowdSleuth: " + e.Message);

            // A player who started the game from the desktop sees no stderr: say it in a window too.
            string dir = options.DataDir ?? DataDirectory.Default();
            string why = (e.InnerException ?? e).Message;
            EnLanguage language = NoticeWording.SystemLanguageNow();
            (string title, string text) = NoticeWording.DataDirUnwritable(assetsDir, dir, why, language)
                ?? ("CrowdSleuth cannot start", e.Message);
            DesktopHost.ShowMessage(title, text, assetsDir, NoticeWording.CloseHint(assetsDir, language) ?? "Press Enter or Esc to close.");
            return 1;
        }

        // Before anything opens prefs.db: a second copy on the same data dir stops here. The store joins this hold.
        DataDirLock? instance;
        try
        {
            instance = DataDirLock.TryAcquire(dataDir);
        }
        catch (UnauthorizedAccessException e)
        {
            Console.Error.WriteLine("CrowdSleuth: " + e.Message);
            return 1;
        }

        if (instance == null)
        {
            string message = $"CrowdSleuth is already running with the data dir {dataDir}. Close that copy first, or start this one with --data-dir DIR.";
            Console.Error.WriteLine(message);

            // The player's choice of language is in prefs.db, which the other copy holds: use the system's, as a first start does.
            (string title, string text) = NoticeWording.AlreadyRunning(assetsDir, dataDir, NoticeWording.SystemLanguageNow())
                ?? ("CrowdSleuth is already running", message);
            DesktopHost.ShowMessage(title, text, assetsDir, NoticeWording.CloseHint(assetsDir, NoticeWording.SystemLanguageNow()) ?? "Press Enter or Esc to close.");
            return AlreadyRunningExitCode;
        }

        // Held until the program ends, whichever way it leaves.
        using DataDirLock held = instance;
        if (options.SubmitReplay != null)
        {
            try
            {
                return SubmitReplayCommand.Run(options, dataDir, Console.Out, Console.Error);
            }
            catch (KeyValueStoreException e)
            {
                Console.Error.WriteLine("CrowdSleuth: " + e.Message);
                return 1;
            }
        }

        StartupWarmup.Begin();

        if (options.Headless)
        {
            try
            {
                return HeadlessRun.Run(options, dataDir, options.TestScene ? TestScene.Create : Bootstrap);
            }
            catch (KeyValueStoreException e) when (e.Fault == KeyValueStoreFault.Locked)
            {
                Console.Error.WriteLine($"CrowdSleuth: {e.Message}; only one copy can run at a time.");
                return 1;
            }
            catch (Exception e)
            {
                return DesktopHost.ReportCrash(dataDir, e);
            }
            finally
            {
                GameBootstrap.Shutdown();
            }
        }

        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(options.ToHostOptions(dataDir), options.ToDesktopOptions(dataDir));
            var camera = new SceneObject(host, "Main Camera");
            camera.AddComponent<Camera>();
            Action<GameHost, LaunchOptions> bootstrap = options.TestScene ? TestScene.Create : Bootstrap;
            bootstrap(host, options);
            if (options.CrashAfterSeconds is float crashAt)
            {
                new SceneObject(host, "CrashAfter").AddComponent<CrashAfter>().Seconds = crashAt;
            }

            return host.Run();
        }
        catch (KeyValueStoreException e) when (e.Fault == KeyValueStoreFault.Locked)
        {
            Console.Error.WriteLine($"CrowdSleuth: {e.Message}; only one copy can run at a time.");
            return 1;
        }
        catch (Exception e)
        {
            return DesktopHost.ReportCrashToPlayer(dataDir, e, host?.Logger);
        }
        finally
        {
            GameBootstrap.Shutdown();
            host?.Dispose();
        }
    }

    /// <summary>Why the asset folder cannot be used, or null. Checked before a window opens, so the cause is plain.</summary>
    internal static string? AssetFolderProblem(string dir)
    {
        if (!Directory.Exists(dir))
        {
            return $"the asset folder {dir} does not exist";
        }

        try
        {
            if (!Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Any())
            {
                return $"the asset folder {dir} is empty";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the asset folder {dir} cannot be read: {e.Message}";
        }

        return null;
    }
}
