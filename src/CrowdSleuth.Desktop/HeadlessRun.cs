using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The game without a window, as fast as the machine goes: 60 steps a second of game time, for the scripted player's
/// soak runs.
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
        using QuitOnSignals signals = QuitOnSignals.Listen(host);
        float limit = options.QuitAfterSeconds ?? float.PositiveInfinity;

        // A daily attempt keeps to real time: the server refuses one that arrives sooner than it could have lasted.
        var clock = options.Daily ? System.Diagnostics.Stopwatch.StartNew() : null;
        while (!host.QuitRequested && host.Time.Time < limit)
        {
            // Waits for asset loads in flight, so game time never runs ahead of the disk.
            host.RunUntil(() => false, 1, Step);
            if (clock != null && host.Time.TimeExact > clock.Elapsed.TotalSeconds)
            {
#pragma warning disable RS0030 // The headless loop's pacing, as the window loop paces its frames.
                Thread.Sleep(TimeSpan.FromSeconds(host.Time.TimeExact - clock.Elapsed.TotalSeconds));
#pragma warning restore RS0030
            }
        }

        ResourceLog.Write(host);
        return 0;
    }
}
