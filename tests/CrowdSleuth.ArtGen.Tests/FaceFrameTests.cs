using System.Text.Json;

namespace CrowdSleuth.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class FaceFrameTests(GeneratedArtFixture art)
{
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CrowdSleuth.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine([dir!.FullName, .. parts]);
    }

    [Fact]
    public void Checked_in_face_frame_matches_the_generator()
    {
        // the template author places the renderers from content/art/face_frame.json; it must not drift from the art
        var checkedIn = File.ReadAllText(RepoFile("content", "art", "face_frame.json")).ReplaceLineEndings();
        Assert.Equal(FaceFrame.ToJson().ReplaceLineEndings(), checkedIn);
        Assert.Equal(checkedIn, File.ReadAllText(Path.Combine(art.OutDir, "face_frame.json")).ReplaceLineEndings());
    }

    [Fact]
    public void Frame_layers_ears_behind_the_face_and_head_on_top_and_sizes_match_the_sprites()
    {
        using var doc = JsonDocument.Parse(FaceFrame.ToJson());
        var parts = doc.RootElement.GetProperty("parts");
        int Order(string k) => parts.GetProperty(k).GetProperty("order").GetInt32();
        Assert.True(Order("ear") < Order("face"));
        Assert.All(new[] { "eye", "nose", "mouth" }, k => Assert.InRange(Order(k), Order("face") + 1, Order("head") - 1));
        double Y(string k) => parts.GetProperty(k).GetProperty("y").GetDouble();
        // world y grows upward: head above eyes above nose above mouth
        Assert.True(Y("head") > Y("eye") && Y("eye") > Y("nose") && Y("nose") > Y("mouth"));
        double width = doc.RootElement.GetProperty("figureWidth").GetDouble();
        Assert.InRange(width, 1.2, 1.5);
        foreach (var p in FaceFrame.Parts)
        {
            using var bmp = SkiaSharp.SKBitmap.Decode(art.Sprite(p.Prefix + "01"));
            Assert.Equal((p.Width, p.Height), (bmp.Width, bmp.Height));
        }
    }
}
