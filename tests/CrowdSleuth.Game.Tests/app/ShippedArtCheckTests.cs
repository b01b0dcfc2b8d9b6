using CrowdSleuth.Engine;
using CrowdSleuth.Game.Tests.Support;
using StbImageSharp;

namespace CrowdSleuth.Game.Tests.App;

public sealed class ShippedArtCheckTests
{
    /// <summary>Start-up checks sprites without decoding them: that check must pass every picture that decodes, or the game refuses its own art.</summary>
    [Fact]
    public void Every_shipped_picture_passes_the_start_up_check_and_decodes()
    {
        string[] pictures = Directory.GetFiles(RoundWorld.AssetsDir, "*.png", SearchOption.AllDirectories);
        Assert.True(pictures.Length > 100, $"only {pictures.Length} pictures in {RoundWorld.AssetsDir}");
        Assert.All(pictures, file =>
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.Null(PngCheck.Problem(bytes, AssetStore.MaxSpritePixels));
            ImageResult image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            Assert.True(image.Width > 0 && image.Height > 0, file);
        });
    }
}
