using CrowdSleuth.Engine;
using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Game.Tests.Config;

/// <summary>A headless host over a temporary asset folder whose tables a test writes.</summary>
internal sealed class TableWorld : IDisposable
{
    readonly string dir;

    public TableWorld(Action<TableWorld>? setup = null)
    {
        dir = Path.Combine(Path.GetTempPath(), "cs-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "tables"));
        setup?.Invoke(this);
        Host = new HeadlessHost(new HostOptions { AssetsDir = dir, LogToConsole = false, LogToFile = false, Seed = 1 });
    }

    /// <summary>A host over the real built assets beside the test assembly.</summary>
    public static HeadlessHost RealContent() =>
        new(new HostOptions { AssetsDir = HostOptions.DefaultAssetsDir, LogToConsole = false, LogToFile = false, Seed = 1 });

    public HeadlessHost Host { get; }

    public TableWorld Table(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(dir, "tables", name + ".bytes"), bytes);
        return this;
    }

    public IEnumerable<LogLine> Log => Host.LogCapture.Lines;

    /// <summary>Runs frames until the task ends.</summary>
    public static void Await(HeadlessHost host, Task task)
    {
        Assert.True(host.RunUntil(() => task.IsCompleted, 2000), "the load did not finish");
    }

    public void Await(Task task) => Await(Host, task);

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
