using CrowdSleuth.Engine.Desktop;
using FontStashSharp;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace CrowdSleuth.Desktop.Tests;

/// <summary>
/// The shipped fonts at one size share one em box: a CJK ideograph is as wide as the Latin font's em and fills
/// most of its height, so Chinese text is not drawn smaller than English text of the same size.
/// </summary>
public sealed class FontSizingTests : IDisposable
{
    readonly FontLibrary fonts = FontLibrary.Load(
        Path.Combine(AppContext.BaseDirectory, "assets"), new CrowdSleuth.Engine.Logger(new CrowdSleuth.Engine.MemoryLogSink()));

    public void Dispose() => fonts.Dispose();

    static float Height(SpriteFontBase font, string text)
    {
        Bounds b = font.TextBounds(text, XnaVector2.Zero);
        return b.Y2 - b.Y;
    }

    [Theory]
    [InlineData("CJK", 32)]
    [InlineData("CJK", 64)]
    [InlineData("CJK", 100)]
    [InlineData("Latin", 64)]
    public void An_ideograph_fills_the_Latin_em_box_of_its_size(string fontName, int size)
    {
        Assert.Contains("CJK", fonts.Names);
        float latinEm = size * FontLibrary.EmShare(FontFileTests.RealFont());
        SpriteFontBase font = fonts.For(fontName)!.GetFont(size);
        SpriteFontBase latin = fonts.For("Latin")!.GetFont(size);

        // Full-width characters advance one em.
        Assert.InRange(font.MeasureString("国").X, latinEm - 1.5f, latinEm + 1.5f);

        // Ideographs fill most of the em box's height; Latin capitals of the same size are clearly shorter.
        foreach (string ideograph in new[] { "国", "图", "警" })
        {
            float h = Height(font, ideograph);
            Assert.InRange(h, 0.8f * latinEm, 1.02f * latinEm);
            Assert.True(h > 1.05f * Height(latin, "H"), $"{ideograph} at {size}: {h} px against H {Height(latin, "H")} px");
        }
    }

    [Fact]
    public void Latin_text_keeps_the_size_it_had()
    {
        // The Latin font sets the em box: its text is measured as the rasteriser sizes it (ascender to descender).
        SpriteFontBase latin = fonts.For("Latin")!.GetFont(100);
        Assert.Equal(100, latin.LineHeight);
        Assert.InRange(Height(latin, "H"), 69f, 72f);
    }
}
