using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.App;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Tests;

/// <summary>A headless world with the real built content loaded, as start-up leaves it.</summary>
static class RoundWorld
{
    /// <summary>Frame length that sums exactly in binary, so stage boundaries land on known frames.</summary>
    public const float Frame = 1f / 64f;

    public static string AssetsDir
    {
        get
        {
            string beside = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(Path.Combine(beside, "tables")))
            {
                return beside;
            }

            // Fall back to the builder's output folder when the copy step has not run.
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "artifacts", "assets");
                if (Directory.Exists(Path.Combine(candidate, "tables")))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("Built assets not found; build the content builder first.");
        }
    }

    /// <param name="dataDir">An existing data dir to start from (a restart); null: a fresh temporary one.</param>
    public static HeadlessHost Create(int seed = 1, string? assets = null, string? dataDir = null, int apiLevel = 0)
    {
        var host = new HeadlessHost(new HostOptions
        {
            AssetsDir = assets ?? AssetsDir,
            DataDir = dataDir,
            ApiLevel = apiLevel,
            Seed = seed,
            LogToConsole = false,
            LogToFile = false,
            Language = SystemLanguage.Other,
        });
        NuvUtils.Seed(seed);
        NuvMatrix<int>.Seed(seed + 1);
        new SceneObject("Main Camera").AddComponent<Camera>();
        // A stored nickname keeps start-up off the network; the online tests cover the request.
        if (!host.Prefs.HasKey(PlayerData.NICKNAME_KEY))
        {
            host.Prefs.SetString(PlayerData.NICKNAME_KEY, "Tester");
        }

        GameGlobal global = GameGlobal.Inst;
        global.InitGame();
        if (!host.RunUntil(() => global.loadingEnd || global.startupError != null, 3000, Frame))
        {
            throw new TimeoutException("start-up did not finish");
        }

        if (global.startupError != null)
        {
            throw new InvalidOperationException(global.startupError);
        }

        return host;
    }
}
