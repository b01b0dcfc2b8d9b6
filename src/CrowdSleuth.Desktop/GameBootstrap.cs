using CrowdSleuth.Engine;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Online;
using CrowdSleuth.Game.Round;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The game's first scene: the camera sizing, the global state with the leaderboard wired in (signed uploads, the
/// embedded server when nothing answers on this machine), and the entry component that starts start-up.
/// </summary>
public static class GameBootstrap
{
    static Task<IAsyncDisposable?>? leaderboard;

    public static void Create(GameHost host, LaunchOptions options)
    {
        host.MainCamera?.gameObject.AddComponent<CameraAdaptive>();

        GameGlobal global = GameGlobal.Inst;
        host.Title = WindowTitle(global.appConfig.VERSION);
        DataRequester.Inst.UploadSigner = new LeaderboardUploadSigner(host.DataDir);
        leaderboard = EmbeddedLeaderboard.EnsureRunningAsync(global.appConfig, host.DataDir, new EngineLoggerProvider(host.Logger));
        global.onlineReady = leaderboard;

        if (options.PlayLevel is int level)
        {
            // Developer option: play a level as soon as loading ends, instead of waiting for the menus.
            global.LoadingEnded += () => GameController.InitNewGame(level);
        }

        new SceneObject(host, "Main").AddComponent<Main>();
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
            IAsyncDisposable? server = pending.GetAwaiter().GetResult();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error("Leaderboard: stopping the embedded server failed: {0}", e.Message);
        }
    }
}
