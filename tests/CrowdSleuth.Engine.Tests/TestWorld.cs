using CrowdSleuth.Engine.Headless;

namespace CrowdSleuth.Engine.Tests;

static class TestWorld
{
    public static HeadlessHost New(string? assets = null, string? dataDir = null) =>
        new(new HostOptions { LogToConsole = false, LogToFile = false, Seed = 7, AssetsDir = assets, DataDir = dataDir });

    public static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cs-engine-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
