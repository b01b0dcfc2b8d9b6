using SkiaSharp;

namespace CrowdSleuth.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class AppIconTests(GeneratedArtFixture art)
{
    string IconFile(string name) => Path.Combine(art.OutDir, "icon", name);

    [Fact]
    public void The_ico_holds_one_decodable_png_per_size_at_that_size()
    {
        byte[] ico = File.ReadAllBytes(IconFile("Icon.ico"));
        Assert.Equal(0, BitConverter.ToUInt16(ico, 0));
        Assert.Equal(1, BitConverter.ToUInt16(ico, 2));
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.Equal(AppIcon.IcoSizes, Enumerable.Range(0, count).Select(i => ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i]));
        for (int i = 0; i < count; i++)
        {
            int entry = 6 + 16 * i;
            int length = BitConverter.ToInt32(ico, entry + 8);
            int offset = BitConverter.ToInt32(ico, entry + 12);
            Assert.True(offset + length <= ico.Length);
            using SKBitmap png = SKBitmap.Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((AppIcon.IcoSizes[i], AppIcon.IcoSizes[i]), (png.Width, png.Height));
        }
    }

    [Fact]
    public void The_bmp_is_the_small_icon_with_straight_alpha_bottom_up()
    {
        byte[] bmp = File.ReadAllBytes(IconFile("Icon.bmp"));
        Assert.Equal((byte)'B', bmp[0]);
        Assert.Equal(bmp.Length, BitConverter.ToInt32(bmp, 2));
        Assert.Equal((AppIcon.BmpSize, AppIcon.BmpSize, 32), (BitConverter.ToInt32(bmp, 18), BitConverter.ToInt32(bmp, 22), (int)BitConverter.ToUInt16(bmp, 28)));
        int offset = BitConverter.ToInt32(bmp, 10);

        using SKBitmap drawn = AppIcon.Render(AppIcon.BmpSize);
        int n = AppIcon.BmpSize;
        foreach (var (x, y) in new[] { (0, 0), (n / 2, n / 2), (n - 1, n / 3), (n / 4, n - 5) })
        {
            int at = offset + ((n - 1 - y) * n + x) * 4;
            SKColor p = drawn.GetPixel(x, y);
            Assert.Equal((p.Blue, p.Green, p.Red, p.Alpha), (bmp[at], bmp[at + 1], bmp[at + 2], bmp[at + 3]));
        }
    }

    [Fact]
    public void The_icon_fills_its_tile_with_transparent_corners_and_is_drawn_the_same_each_time()
    {
        using SKBitmap a = AppIcon.Render(256);
        using SKBitmap b = AppIcon.Render(256);
        Assert.Equal(a.Bytes, b.Bytes);

        Assert.Equal(0, a.GetPixel(2, 2).Alpha);
        Assert.Equal(255, a.GetPixel(128, 128).Alpha);
        int opaque = 0;
        for (int y = 0; y < 256; y += 4)
        {
            for (int x = 0; x < 256; x += 4)
            {
                opaque += a.GetPixel(x, y).Alpha == 255 ? 1 : 0;
            }
        }

        Assert.InRange(opaque / (64.0 * 64.0), 0.8, 0.97);
    }
}
