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
        DataRequester.Inst.UploadSigner = new LeaderboardUploadSigner(host.DataDir);
        leaderboard = EmbeddedLeaderboard.EnsureRunningAsync(global.appConfig, host.DataDir, new EngineLoggerProvider(host.Logger));
        global.onlineReady = leaderboard;

        if (options.PlayLevel is int level)
        {
            // Developer option: play a level as soon as loading ends, past the menus. It skips the consent screen
            // for this run only (nothing is stored), so the next plain start still asks.
            global.LoadingEnded += () =>
            {
                ui.CloseUI(UIEnum.UIPrivacyPanel);
                ui.CloseUI(UIEnum.UIInitPanel);
                ui.CloseUI(UIEnum.UIMainPanel);
                GameController.InitNewGame(level);
            };
        }

        new SceneObject(host, "Main").AddComponent<Main>();
    }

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
            IAsyncDisposable? server = pending.GetAwaiter().GetResult();
            if (server != null)
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Log.Info("Leaderboard: embedded server stopped");
            }
        }
        catch (Exception e)
        {
            Log.Error("Leaderboard: stopping the embedded server failed: {0}", e.Message);
        }
    }
}
