using SkiaSharp;

namespace CrowdSleuth.ArtGen.Tests;

/// <summary>
/// Pictures of one kind that tell the player something (a place on the board, the player's own row, a right or
/// wrong pick, a rating, a switch's state) differ in shape, not only in colour: their silhouettes, their dark
/// outline drawings or their white marks differ. Compared on a common grid, so pictures of slightly different sizes compare too.
/// The face parts have their own, stricter silhouette test.
/// </summary>
[Collection(GeneratedArtCollection.Name)]
public sealed class ColourAloneTests(GeneratedArtFixture art)
{
    private const int GridW = 128, GridH = 64;

    public static TheoryData<string[]> Kinds => new()
    {
        new[] { "ui_medal_1", "ui_medal_2", "ui_medal_3" },
        new[] { "ui_rank_row", "ui_rank_row_mine" },
        new[] { "ui_ring_correct", "ui_ring_wrong" },
        new[] { "badge_power_S", "badge_power_A", "badge_power_B", "badge_power_C" },
        new[] { "ui_toggle_on", "ui_toggle_off" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pictures_of_one_kind_differ_in_shape_not_only_in_colour(string[] kind)
    {
        var drawn = kind.ToDictionary(a => a, a => Masks(art.Sprite(a)));
        for (int i = 0; i < kind.Length; i++)
            for (int j = i + 1; j < kind.Length; j++)
            {
                var a = drawn[kind[i]];
                var b = drawn[kind[j]];
                double silhouette = Difference(a.Silhouette, b.Silhouette), lines = Difference(a.Lines, b.Lines), marks = Difference(a.Marks, b.Marks);
                Assert.True(Math.Max(silhouette, Math.Max(lines, marks)) >= 0.08,
                    $"{kind[i]} and {kind[j]} differ only in colour (silhouette {silhouette:P1}, outlines {lines:P1}, marks {marks:P1} of the union differ)");
            }
    }

    [Fact]
    public void The_comparison_tells_a_recoloured_copy_from_a_reshaped_one()
    {
        // The same disc in two colours is caught; a disc against a hexagon of the same colour is not.
        static (bool[] Silhouette, bool[] Lines, bool[] Marks) Drawn(Action<SKCanvas> draw)
        {
            using var bmp = new SKBitmap(120, 120);
            using (var c = new SKCanvas(bmp))
            {
                c.Clear(SKColors.Transparent);
                draw(c);
            }
            return Masks(bmp);
        }

        static void Disc(SKCanvas c, SKColor fill)
        {
            using var p = new SKPaint { IsAntialias = true, Color = fill };
            c.DrawCircle(60, 60, 44, p);
            using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0x1F, 0x35), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            c.DrawCircle(60, 60, 44, ink);
        }

        var gold = Drawn(c => Disc(c, new SKColor(0xFF, 0xC9, 0x3C)));
        var silver = Drawn(c => Disc(c, new SKColor(0xC9, 0xD3, 0xE0)));
        var hexagon = Drawn(c =>
        {
            var corners = Enumerable.Range(0, 6).Select(k =>
            {
                float a = (k * 60 - 90) * MathF.PI / 180f;
                return FormattableString.Invariant($"{60 + 50 * MathF.Cos(a):0.##} {60 + 50 * MathF.Sin(a):0.##}");
            });
            using var path = SKPath.ParseSvgPathData("M " + string.Join(" L ", corners) + " Z");
            using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xC9, 0x3C) };
            c.DrawPath(path, p);
        });

        Assert.True(Math.Max(Difference(gold.Silhouette, silver.Silhouette), Difference(gold.Lines, silver.Lines)) < 0.02);
        Assert.Equal(0.0, Difference(gold.Marks, silver.Marks));
        Assert.True(Difference(gold.Silhouette, hexagon.Silhouette) >= 0.08);
    }

    private static (bool[] Silhouette, bool[] Lines, bool[] Marks) Masks(string path)
    {
        using var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        return Masks(bmp);
    }

    /// <summary>The picture's opaque area, its dark outline drawing and its white marks, sampled on the common grid.</summary>
    private static (bool[] Silhouette, bool[] Lines, bool[] Marks) Masks(SKBitmap bmp)
    {
        var silhouette = new bool[GridW * GridH];
        var lines = new bool[GridW * GridH];
        var marks = new bool[GridW * GridH];
        for (int y = 0; y < GridH; y++)
            for (int x = 0; x < GridW; x++)
            {
                SKColor p = bmp.GetPixel((int)((x + 0.5f) * bmp.Width / GridW), (int)((y + 0.5f) * bmp.Height / GridH));
                bool opaque = p.Alpha > 128;
                float luma = (0.2126f * p.Red + 0.7152f * p.Green + 0.0722f * p.Blue) / 255f;
                silhouette[y * GridW + x] = opaque;
                lines[y * GridW + x] = opaque && luma < 0.3f;
                marks[y * GridW + x] = opaque && luma > 0.93f;
            }
        return (silhouette, lines, marks);
    }

    /// <summary>Share of the union of two masks covered by only one of them.</summary>
    private static double Difference(bool[] a, bool[] b)
    {
        long xor = 0, union = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] || b[i]) union++;
            if (a[i] != b[i]) xor++;
        }
        return union == 0 ? 0 : xor / (double)union;
    }
}
