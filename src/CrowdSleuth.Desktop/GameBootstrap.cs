using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The game's first scene: the camera sizing, the screen manager, the global state with the leaderboard wired in
/// (signed uploads, the embedded server when nothing answers on this machine), and the entry component that starts
/// start-up.
/// </summary>
public static class GameBootstrap
{
    static Task<IAsyncDisposable?>? leaderboard;

    public static void Create(GameHost host, LaunchOptions options)
    {
        host.MainCamera?.gameObject.AddComponent<CameraAdaptive>();
        GameUIManager ui = GameUIManager.Create(host);
        ui.logWidgetRects = options.LogWidgets;

        GameGlobal global = GameGlobal.Inst;
        host.Title = WindowTitle(global.appConfig.VERSION);
        var signer = new LeaderboardUploadSigner(host.DataDir);
        DataRequester.Inst.UploadSigner = signer;
        host.Services.Set<IDailySigner>(signer);
        leaderboard = EmbeddedLeaderboard.EnsureRunningAsync(
            global.appConfig, host.DataDir, new EngineLoggerProvider(host.Logger), contentDir: host.Assets.RootDir);
        global.OnlineReady = leaderboard;

        if (global.adAgent is ADAgentForSigmob ads)
        {
            ads.sdk.FailLoads = options.AdLoadsFail;
            if (options.ShowAd)
            {
                global.LoadingEnded += () => ShowAdWhenReady(host, ads);
            }
        }

        if (options.PlayLevel is int level)
        {
            // Developer option: play a level as soon as loading ends, with its display, as the main screen's start
            // does, past the menus. It skips the consent screen for this run only (nothing is stored), so the next
            // plain start still asks. The run starts with no score and uploads nothing: it was not played up to.
            global.LoadingEnded += () =>
            {
                ui.CloseUI(UIEnum.UIPrivacyPanel);
                ui.CloseUI(UIEnum.UIInitPanel);
                ui.CloseUI(UIEnum.UIMainPanel);
                LevelController.Inst.StartChosenLevel(level);
            };
        }

        if (options.Daily)
        {
            // As --play-level: the day's case once loading ends, past the menus and, for this run only, consent.
            // A scripted run (the scripted player, or no window) ends once the attempt is settled with the server.
            bool scripted = options.AutoPlay != null || options.Headless;
            global.LoadingEnded += () =>
            {
                ui.CloseUI(UIEnum.UIPrivacyPanel);
                ui.CloseUI(UIEnum.UIInitPanel);
                _ = StartDaily(host, ui, scripted);
            };
        }

        if (options.Replay is { } replay)
        {
            // Plays the replay as soon as loading ends, past the menus as --play-level does, then quits.
            global.LoadingEnded += () =>
            {
                ui.CloseUI(UIEnum.UIPrivacyPanel);
                ui.CloseUI(UIEnum.UIInitPanel);
                ui.CloseUI(UIEnum.UIMainPanel);
                ReplayPlayer.Play(host, replay, host.RequestQuit);
            };
        }

        if (options.AutoPlay is AutoPlayStrategy strategy)
        {
            AutoPlayer.Attach(host, strategy, options.AutoPlaySeed).RoundLimit = options.Rounds;
            new SceneObject(host, "ResourceLog").AddComponent<ResourceLog>().gameObject.DontDestroyOnLoad();
        }

        new SceneObject(host, "Main").AddComponent<Main>();
    }

    static async Task StartDaily(GameHost host, GameUIManager ui, bool scripted)
    {
        DailyRun? run = await DailyRun.Begin();
        if (run == null)
        {
            Log.Error("--daily: the day's case could not be opened");
            if (scripted)
            {
                host.RequestQuit();
            }
            else
            {
                ui.OpenUI(UIEnum.UIMainPanel);
            }

            return;
        }

        if (scripted)
        {
            run.Settled += host.RequestQuit;
        }
    }

    /// <summary>Diagnostic: asks for an ad and plays it once it has loaded (or logs that none came).</summary>
    static void ShowAdWhenReady(GameHost host, ADAgentForSigmob ads)
    {
        ads.TryReadyAD();
        host.Tasks.Start(null, Wait());

        System.Collections.IEnumerator Wait()
        {
            for (float waited = 0f; waited < 10f; waited += 0.1f)
            {
                if (ads.IsADReady())
                {
                    ads.ShowAD();
                    yield break;
                }

                yield return new WaitForSeconds(0.1f);
            }

            Log.Error("--show-ad: no rewarded video loaded within 10 s");
        }
    }

    /// <summary>The window title: the product and the version of the app configuration (the one version source).</summary>
    public static string WindowTitle(string version) =>
        string.IsNullOrWhiteSpace(version) ? "CrowdSleuth (development)" : "CrowdSleuth " + version.Trim();

    /// <summary>Stops the embedded leaderboard, if one was started, so that no acknowledged upload is lost.</summary>
    public static void Shutdown()
    {
        Task<IAsyncDisposable?>? pending = Interlocked.Exchange(ref leaderboard, null);
        if (pending == null)
        {
            return;
        }

        try
        {
#pragma warning disable RS0030 // The process edge: Main waits here on its way out, so that the server ends before the process.
            IAsyncDisposable? server = pending.GetAwaiter().GetResult();
            if (server != null)
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
                Log.Info("Leaderboard: embedded server stopped");
            }
        }
        catch (Exception e)
        {
            Log.Error("Leaderboard: stopping the embedded server failed: {0}", e.Message);
        }
    }
}
