using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Desktop;

/// <summary>
/// The game without a window: frames of 1/60 s of game time, as fast as the machine goes (the scripted player's
/// soak runs), or at real time when the host options ask for it.
/// </summary>
public static class HeadlessRun
{
    const float Step = 1f / 60f;

    public static int Run(LaunchOptions options, string dataDir, Action<GameHost, LaunchOptions> bootstrap)
    {
        HostOptions hostOptions = options.ToHostOptions(dataDir);
        hostOptions.ScreenWidth = 1080;
        hostOptions.ScreenHeight = 1920;

        // A daily attempt keeps to real time: the server refuses one that arrives sooner than it could have lasted.
        if (options.Daily)
        {
            hostOptions.Pace = HeadlessPace.RealTime;
        }

        using var host = new HeadlessHost(hostOptions);
        new SceneObject(host, "Main Camera").AddComponent<Camera>();
        bootstrap(host, options);
        using QuitOnSignals signals = QuitOnSignals.Listen(host);
        float limit = options.QuitAfterSeconds ?? float.PositiveInfinity;
        while (!host.QuitRequested && host.Time.Time < limit)
        {
            // Waits for asset loads in flight, so game time never runs ahead of the disk; otherwise only the pace waits.
            host.StepPaced(Step);
        }

        ResourceLog.Write(host);
        return 0;
    }
}
