using CrowdSleuth.Simulation;

namespace CrowdSleuth.Simulation.Tests;

public class SimContentTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void TheShippedContentReadsItsTablesAndFigureTemplates()
    {
        SimContent c = Shipped.Content;

        Assert.Equal(50, c.LevelCount);
        Assert.Equal(new SimLevel(1, 1, 30, 100, 5, 6, 0, true), c.Levels[0]);
        Assert.Equal([1, 2, 3, 4, 5], c.MapIds);
        Assert.Equal(8, c.DecoyIds.Count);
        Assert.Equal((1.8f, 0.72f, 0f, 0.08f), (c.Face.AvoidForce, c.Face.PickRadius, c.Face.PickOffsetX, c.Face.PickOffsetY));
        Assert.Equal(0.7f, c.Decoy.PickRadius);
        Assert.Matches("^[0-9a-f]{64}$", c.ContentHash);
    }

    [Fact]
    public void LevelsBeyondTheTableKeepTheLastRowAndCycleTheMaps()
    {
        SimContent c = Shipped.Content;
        SimLevel last = c.Levels[^1];

        Assert.Equal(last with { Id = 53, MapId = c.Levels[2].MapId, UseCountdown = c.Levels[2].UseCountdown }, c.Level(53));
        Assert.Equal(last with { Id = 100, MapId = last.MapId, UseCountdown = last.UseCountdown }, c.Level(100));
        Assert.Null(c.Level(0));
    }

    [Fact]
    public void TheFifthsSplitTheTableInOrder()
    {
        SimContent c = Shipped.Content;
        var all = Enumerable.Range(0, 5).SelectMany(c.Fifth).ToList();

        Assert.Equal(c.Levels, all);
        Assert.All(Enumerable.Range(0, 5), f => Assert.Equal(10, c.Fifth(f).Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.Fifth(5));
    }

    [Fact]
    public void TheHashFollowsEveryFileReadAndAMissingFileIsNamed()
    {
        string copy = Path.Combine(Path.GetTempPath(), "sim-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string file in SimContent.Files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, file))!);
                File.Copy(Path.Combine(Assets, file), Path.Combine(copy, file));
            }

            Assert.Equal(Shipped.Content.ContentHash, SimContent.Load(copy).ContentHash);

            string face = Path.Combine(copy, "templates/FaceObj.json");
            File.WriteAllText(face, File.ReadAllText(face).Replace("\"avoidForce\": 1.8", "\"avoidForce\": 1.9", StringComparison.Ordinal));
            SimContent changed = SimContent.Load(copy);
            Assert.Equal(1.9f, changed.Face.AvoidForce);
            Assert.NotEqual(Shipped.Content.ContentHash, changed.ContentHash);

            File.WriteAllBytes(Path.Combine(copy, "tables/MapConfig.bytes"), [1, 2]);
            Assert.Contains("MapConfig", Assert.Throws<SimContentException>(() => SimContent.Load(copy)).Message);

            File.Delete(Path.Combine(copy, "tables/LevelConfig.bytes"));
            Assert.Contains("LevelConfig", Assert.Throws<SimContentException>(() => SimContent.Load(copy)).Message);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
