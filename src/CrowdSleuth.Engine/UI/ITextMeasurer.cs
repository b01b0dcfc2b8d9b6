namespace CrowdSleuth.Engine;

/// <summary>Measures text as the host draws it. Sizes are font sizes in layout units.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> on one line.</summary>
    float Width(string text, string font, float size);

    /// <summary>Distance from one line's top to the next.</summary>
    float LineHeight(string font, float size);
}

/// <summary>
/// The headless host's measure: half an em for most characters, a whole em for wide (CJK) ones. Close enough to
/// real fonts for layout and for tests to press where text is drawn.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float Width(string text, string font, float size)
    {
        float w = 0f;
        foreach (char c in text)
        {
            w += IsWide(c) ? size : size * 0.55f;
        }

        return w;
    }

    public float LineHeight(string font, float size) => size * 1.25f;

    /// <summary>CJK ideographs, kana, Hangul and full-width forms.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');
}
