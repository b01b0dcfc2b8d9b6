using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;
using CrowdSleuth.Game.Crowd;
using CrowdSleuth.Game.Framework;

namespace CrowdSleuth.Game.Tests.Support;

/// <summary>A headless host on a test asset folder with the resource manager made and, on request, the templates preloaded.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(TestAssets assets, int seed = 1, int width = 1080, int height = 1920, SystemLanguage language = SystemLanguage.Other)
    {
        Assets = assets;
        Host = new HeadlessHost(new HostOptions
        {
            AssetsDir = assets.Dir,
            Seed = seed,
            ScreenWidth = width,
            ScreenHeight = height,
            LogToConsole = false,
            LogToFile = false,
            Language = language,
        });
        Res = NuvResManager.CreateInstance<NuvResManager>();
    }

    /// <summary>Frames to wait for asynchronous loads: generous, since parallel tests share the thread pool.</summary>
    public const int Patient = 20_000;

    public TestAssets Assets { get; }

    public HeadlessHost Host { get; }

    public NuvResManager Res { get; }

    public IEnumerable<string> Errors => Host.LogCapture.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Preloads the given templates (all of the folder when none are named) and waits for them.</summary>
    public TestWorld Preload(params string[] addresses)
    {
        IEnumerable<string> list = addresses.Length > 0
            ? addresses
            : Directory.EnumerateFiles(Path.Combine(Assets.Dir, "templates"), "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>();
        foreach (string a in list)
        {
            Res.AddPreload(a);
        }

        Task t = Res.PreloadObj();
        Assert.True(Host.RunUntil(() => t.IsCompleted, Patient), "preload did not finish");
        t.GetAwaiter().GetResult();
        return this;
    }

    /// <summary>
    /// Runs frames until the asynchronous loads in flight have landed: <paramref name="frames"/> frames, then until
    /// none is in flight and nothing they posted is waiting, and one frame more (frames alone pass faster than the disk).
    /// </summary>
    public void Settle(int frames = 30)
    {
        Host.RunUntil(() => false, frames);
        Host.RunUntilSettled(Patient);
        Host.RunUntil(() => false, 1);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = Patient) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Assets.Dispose();
    }
}
