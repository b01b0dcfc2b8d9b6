using CrowdSleuth.Game.Crowd;

namespace CrowdSleuth.Game.Tests.Support;

/// <summary>A test world with every game template preloaded, tiny sprites and sounds for the crowd, and the naming-convention content.</summary>
public static class CrowdWorld
{
    public static TestWorld Create(int seed = 1, int width = 1080, int height = 1920, Action<TestAssets>? extra = null)
    {
        var assets = new TestAssets()
            .WithGameTemplates()
            .Sprites(FakeContent.PartSprites(9))
            .Sprites("decoy_01", "decoy_02", "fx_smoke", "fx_arrest", "map_01", "map_01_title")
            .Sounds("Audio1005", "map_01_start");
        extra?.Invoke(assets);
        var world = new TestWorld(assets, seed, width, height).Preload();
        CrowdContent.Use(new FakeContent());
        return world;
    }
}
