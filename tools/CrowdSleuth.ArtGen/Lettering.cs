using System.Reflection;
using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>Text drawn as outlined shapes with the shipped rounded font.</summary>
internal static class Lettering
{
    private static readonly Lazy<SKTypeface> Face = new(() =>
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("CrowdSleuth.ArtGen.Latin.ttf")
            ?? throw new InvalidOperationException("embedded font missing");
        var ms = new MemoryStream();
        s.CopyTo(ms);
        ms.Position = 0;
        return SKTypeface.FromStream(ms) ?? throw new InvalidOperationException("embedded font unreadable");
    });

    private static readonly object Gate = new();

    /// <summary>The text as a path centred on (cx, cy), scaled down to fit maxWidth.</summary>
    public static SKPath TextPath(string text, float cx, float cy, float size, float maxWidth = float.MaxValue)
    {
        SKPath path;
        lock (Gate)
        {
            using var font = new SKFont(Face.Value, size) { Embolden = false };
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
