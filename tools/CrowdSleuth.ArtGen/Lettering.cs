using System.Reflection;
using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>Text drawn as outlined shapes with the shipped rounded font (or the shipped CJK font for Chinese).</summary>
internal static class Lettering
{
    private static readonly Lazy<SKTypeface> Face = new(() => Load("CrowdSleuth.ArtGen.Latin.ttf"));
    private static readonly Lazy<SKTypeface> CjkFace = new(() => Load("CrowdSleuth.ArtGen.CJK.ttf"));

    private static SKTypeface Load(string resource)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"embedded font {resource} missing");
        var ms = new MemoryStream();
        s.CopyTo(ms);
        ms.Position = 0;
        return SKTypeface.FromStream(ms) ?? throw new InvalidOperationException($"embedded font {resource} unreadable");
    }

    /// <summary>True when the text holds a CJK ideograph, which the Latin font has no glyph for.</summary>
    private static bool NeedsCjk(string text) => text.Any(ch => ch >= '\u2E80' && ch <= '\u9FFF' || ch >= '\uF900' && ch <= '\uFAFF' || ch >= '\uFF00' && ch <= '\uFFEF');

    private static readonly object Gate = new();

    /// <summary>The text as a path centred on (cx, cy), scaled down to fit maxWidth.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth = float.MaxValue)
    {
        SKPath path;
        lock (Gate)
        {
            using var font = new SKFont(NeedsCjk(text) ? CjkFace.Value : Face.Value, size) { Embolden = false };
            path = font.GetTextPath(text, new SKPoint(0, 0));
        }
        var b = path.TightBounds;
        float k = b.Width > maxWidth ? maxWidth / b.Width : 1f;
        var m = SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(k, k)).PostConcat(SKMatrix.CreateTranslation(cx, cy));
        path.Transform(m);
        return path;
    }

    /// <summary>Fat cartoon lettering: thick ink rim, then the fill.</summary>
    public static void Draw(SKCanvas c, string text, float cx, float cy, float size, SKColor fill, float rim, float maxWidth = float.MaxValue)
    {
        using var p = TextPath(text, cx, cy, size, maxWidth);
        Toon.Stroke(c, p, rim * 2);
        Toon.Shape(c, p, fill, 0, Math.Max(2, size * 0.04f));
    }
}
