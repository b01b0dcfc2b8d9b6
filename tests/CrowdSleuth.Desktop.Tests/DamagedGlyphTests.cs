using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using CrowdSleuth.Engine.Desktop;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>A glyph damaged on its own costs that glyph only: the rest of the font still draws, the glyph as a box.</summary>
public sealed class DamagedGlyphTests
{
    static byte[] RealFont(string file) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", file));

    static int U16(byte[] d, int at) => d[at] << 8 | d[at + 1];

    static int U32(byte[] d, int at) => d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3];

    static int TableAt(byte[] d, string tag)
    {
        for (int i = 0; i < U16(d, 4); i++)
        {
            int record = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(d, record, 4) == tag)
            {
                return U32(d, record + 8);
            }
        }

        throw new InvalidDataException("no " + tag);
    }

    /// <summary>Where glyph <paramref name="glyph"/>'s outline starts in the file.</summary>
    static int GlyphAt(byte[] d, int glyph)
    {
        int loca = TableAt(d, "loca");
        bool longIndex = U16(d, TableAt(d, "head") + 50) == 1;
        int offset = longIndex ? U32(d, loca + 4 * glyph) : 2 * U16(d, loca + 2 * glyph);
        return TableAt(d, "glyf") + offset;
    }

    static byte[] Bitmap(IFontSource font, int glyph, int size)
    {
        font.GetGlyphMetrics(glyph, size, out _, out int x0, out int y0, out int x1, out int y1);
        int w = x1 - x0, h = y1 - y0;
        var bits = new byte[Math.Max(0, w * h)];
        if (w > 0 && h > 0)
        {
            font.RasterizeGlyphBitmap(glyph, size, bits, 0, w, h, w);
        }

        return bits;
    }

    [Theory]
    [InlineData("CJK.ttf", '关', '卡')]
    [InlineData("Latin.ttf", 'A', 'B')]
    public void A_font_with_one_damaged_glyph_is_used_and_only_that_glyph_draws_as_a_box(string file, char damaged, char intact)
    {
        byte[] real = RealFont(file);
        var loader = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());
        IFontSource original = loader.Load(real);
        int glyph = original.GetGlyphId(damaged)!.Value;

        // Its outline's box turned inside out: the rasteriser would size a bitmap from it.
        byte[] broken = (byte[])real.Clone();
        int at = GlyphAt(broken, glyph);
        broken[at + 2] = 0x7F;
        broken[at + 3] = 0xFF;

        FontExamination found = FontLibrary.Examine(broken);
        Assert.Null(found.Refusal);
        Assert.Contains($"glyph {glyph}", found.Repair);
        IFontSource repaired = loader.Load(found.Usable!);
        Assert.Equal(Bitmap(original, 0, 40), Bitmap(repaired, glyph, 40));
        Assert.NotEqual(Bitmap(original, glyph, 40), Bitmap(repaired, glyph, 40));
        int other = original.GetGlyphId(intact)!.Value;
        Assert.Equal(Bitmap(original, other, 40), Bitmap(repaired, other, 40));
    }

    [Fact]
    public void A_font_damaged_in_many_glyphs_is_refused_whole()
    {
        byte[] broken = RealFont("Latin.ttf");
        IFontSource original = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(broken);
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")
        {
            int at = GlyphAt(broken, original.GetGlyphId(c)!.Value);
            broken[at + 2] = 0x7F;
            broken[at + 3] = 0xFF;
        }

        Assert.Contains("glyphs are damaged", FontLibrary.Examine(broken).Refusal);
    }
}
