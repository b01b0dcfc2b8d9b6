using FontStashSharp;

namespace CrowdSleuth.Engine.Desktop;

/// <summary>
/// Measures layout text with the fonts the renderer draws it in. Measured once at a reference size and scaled,
/// so layout adds no glyph-cache sizes of its own.
/// </summary>
internal sealed class FontTextMeasurer : ITextMeasurer
{
    const float ReferenceSize = 64f;

    readonly FontLibrary fonts;
    readonly ApproximateTextMeasurer fallback = new();

    public FontTextMeasurer(FontLibrary fonts)
    {
        this.fonts = fonts;
    }

    public float Width(string text, string font, float size)
    {
        FontSystem? system = fonts.For(font);
        if (system == null || text.Length == 0)
        {
            return fallback.Width(text, font, size);
        }

        return system.GetFont(ReferenceSize).MeasureString(text).X * size / ReferenceSize;
    }

    public float LineHeight(string font, float size)
    {
        FontSystem? system = fonts.For(font);
        return system == null ? fallback.LineHeight(font, size) : system.GetFont(ReferenceSize).LineHeight * size / ReferenceSize;
    }
}
