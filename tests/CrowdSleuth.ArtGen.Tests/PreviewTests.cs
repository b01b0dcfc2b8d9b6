using SkiaSharp;

namespace CrowdSleuth.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class PreviewTests(GeneratedArtFixture art)
{
    [Fact]
    public void Preview_sheet_composes_faces_from_the_generated_parts()
    {
        var path = Path.Combine(art.OutDir, "preview_faces.png");
        ArtGenerator.ComposePreview(art.OutDir, path);

        using var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        // the sheet's background is flat; composed faces must cover a good part of every cell
        var bg = bmp.GetPixel(2, 2);
        int cells = 0;
        for (int cy = 0; cy < bmp.Height / 300; cy++)
            for (int cx = 0; cx < bmp.Width / 300; cx++)
            {
                int differing = 0, total = 0;
                for (int y = cy * 300; y < cy * 300 + 300; y += 6)
                    for (int x = cx * 300; x < cx * 300 + 300; x += 6, total++)
                        if (bmp.GetPixel(x, y) != bg) differing++;
                if (differing > total / 5) cells++;
            }
        Assert.Equal(12, cells);
    }
}
