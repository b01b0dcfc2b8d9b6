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
        ComponentRegistry.Register(typeof(FaceObj).Assembly);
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
        Assert.True(Host.RunUntil(() => t.IsCompleted), "preload did not finish");
        t.GetAwaiter().GetResult();
        return this;
    }

    /// <summary>Runs frames until the asynchronous loads in flight have landed.</summary>
    public void Settle(int frames = 30) => Host.RunUntil(() => false, frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        Host.Dispose();
        Assets.Dispose();
    }
}
