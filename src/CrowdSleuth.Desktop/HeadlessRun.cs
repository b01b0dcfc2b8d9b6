using System.Diagnostics;
using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The game without a window, as fast as the machine goes: 60 steps a second of game time, for the scripted player's
/// soak runs. Every minute of game time it logs the process's working set, GC heap, handles and threads.
/// </summary>
public static class HeadlessRun
{
    const float Step = 1f / 60f;

    public static int Run(LaunchOptions options, string dataDir, Action<GameHost, LaunchOptions> bootstrap)
    {
        HostOptions hostOptions = options.ToHostOptions(dataDir);
        hostOptions.ScreenWidth = 1080;
        hostOptions.ScreenHeight = 1920;
        using var host = new HeadlessHost(hostOptions);
        new SceneObject(host, "Main Camera").AddComponent<Camera>();
        bootstrap(host, options);
        float limit = options.QuitAfterSeconds ?? float.PositiveInfinity;
        float nextReport = 0f;
        while (!host.QuitRequested && host.Time.Time < limit)
        {
            // Waits for asset loads in flight, so game time never runs ahead of the disk.
            host.RunUntil(() => false, 1, Step);
            if (host.Time.Time >= nextReport)
            {
                LogResources(host);
                nextReport += 60f;
            }
        }

        LogResources(host);
        return 0;
    }

    static void LogResources(GameHost host)
    {
        using Process self = Process.GetCurrentProcess();
        host.Logger.Write(LogLevel.Info, "Resources at {0:0} s: working set {1} MB, GC heap {2} MB, handles {3}, threads {4}", new object?[]
        {
            host.Time.Time, self.WorkingSet64 / (1024 * 1024), GC.GetTotalMemory(false) / (1024 * 1024), self.HandleCount, self.Threads.Count,
        });
    }
}
