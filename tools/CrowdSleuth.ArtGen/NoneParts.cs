using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// The clue card's picture for a part the wanted face lacks (hair or hat, ears): a dashed ghost of the part with a
/// red "none" sign over it, at the size and place of the part's own sprites, so the card reads "has none".
/// </summary>
internal static class NoneParts
{
    private static readonly SKColor Ghost = Hex(0x8A8496), No = Hex(0xE0413A);

    public static IEnumerable<SpriteJob> Jobs()
    {
        yield return new("clue_none_head", () => Draw(FaceFrame.Head, HeadGhost));
        yield return new("clue_none_ear", () => Draw(FaceFrame.Ear, EarGhost));
    }

    private static SKBitmap Draw(FaceFrame.Part part, Action<SKCanvas> ghost) => Raster.Draw(part.Width, part.Height, c =>
    {
        c.Translate(part.Width / 2f - part.CenterX, part.Height / 2f - part.CenterY);
        ghost(c);
        NoSign(c, part.CenterX, part.CenterY, part.Height * 0.36f);
    });

    private static void HeadGhost(SKCanvas c)
    {
        using var dome = new SKPath();
        dome.MoveTo(-200, -168);
        dome.CubicTo(-200, -320, 200, -320, 200, -168);
        dome.QuadTo(0, -196, -200, -168);
        dome.Close();
        Dashed(c, dome);
    }

    private static void EarGhost(SKCanvas c)
    {
        using var left = Oval(-196, -10, 36, 50);
        using var right = Oval(196, -10, 36, 50);
        Dashed(c, left);
        Dashed(c, right);
    }

    private static void Dashed(SKCanvas c, SKPath p)
    {
        Flat(c, p, Ghost.WithAlpha(50));
        using var paint = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = Ghost, StrokeCap = SKStrokeCap.Round,
            PathEffect = SKPathEffect.CreateDash([16f, 14f], 0),
        };
        c.DrawPath(p, paint);
    }

    /// <summary>A red ring with a slash, ink-outlined like the rest of the art.</summary>
    private static void NoSign(SKCanvas c, float x, float y, float r)
    {
        using var ring = Circle(x, y, r);
        Flat(c, ring, White.WithAlpha(200));
        float d = r * 0.7071f;
        Stroke(c, ring, r * 0.3f + 8);
        Line(c, r * 0.3f + 8, Ink, P(x - d, y - d), P(x + d, y + d));
        Stroke(c, ring, r * 0.3f, No);
        Line(c, r * 0.3f, No, P(x - d, y - d), P(x + d, y + d));
    }
}
