using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Large panels of the in-play and result screens, drawn at the size they are shown (layout units) so their rounded
/// corners and outline keep their shape, and the light burst behind a badge.
/// </summary>
internal static class ScreenCards
{
    private const float L = 8f;
    private static readonly SKColor Cream = Hex(0xFFF7E8), Trim = Hex(0x3C7DDC), Gold = Hex(0xFFC93C);

    public static IEnumerable<SpriteJob> Jobs()
    {
        yield return new("ui_hud_bar", () => Raster.Draw(1040, 250, c => HudBar(c, 1040, 250)));
        yield return new("ui_card_arrest", () => Raster.Draw(920, 1500, c => Card(c, 920, 1500, Trim)));
        yield return new("ui_card_title", () => Raster.Draw(900, 1160, c => Card(c, 900, 1160, Gold)));
        yield return new("ui_rays", () => Raster.Draw(640, 640, Rays));
    }

    private static void HudBar(SKCanvas c, int w, int h)
    {
        // a translucent cream plate: the backdrop shows faintly through, the texts stay readable
        var p = RoundRect(5, 5, w - 5, h - 5, 44);
        Flat(c, p, Cream.WithAlpha(235));
        using (var inner = RoundRect(20, 20, w - 20, h - 20, 32)) Stroke(c, inner, 4, Hex(0xE8D9BE));
        Stroke(c, p, L);
    }

    private static void Card(SKCanvas c, int w, int h, SKColor trim)
    {
        // a coloured rim around a cream face, one shadow tone at the bottom right
        var outer = RoundRect(6, 6, w - 6, h - 6, 64);
        Shape(c, outer, trim, L, 14);
        var face = RoundRect(30, 30, w - 30, h - 30, 44);
        Shape(c, face, Cream, 6, 10);
        Gloss(c, 120, 60, 70, 10, 110);
        // stitched inner line, a touch of craft
        using var dash = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Shade(Cream, 0.85f),
            PathEffect = SKPathEffect.CreateDash([18f, 14f], 0),
        };
        using var stitch = RoundRect(48, 48, w - 48, h - 48, 30);
        c.DrawPath(stitch, dash);
    }

    private static void Rays(SKCanvas c)
    {
        const float cx = 320, cy = 320;
        using var shader = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 320, [Gold.WithAlpha(230), Gold.WithAlpha(0)], [0.2f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { IsAntialias = true, Shader = shader };
        for (int i = 0; i < 16; i++)
        {
            float a0 = i * MathF.Tau / 16, a1 = a0 + MathF.Tau / 32;
            using var ray = Poly(P(cx, cy), P(cx + 330 * MathF.Cos(a0), cy + 330 * MathF.Sin(a0)), P(cx + 330 * MathF.Cos(a1), cy + 330 * MathF.Sin(a1)));
            c.DrawPath(ray, paint);
        }
        using var glow = SKShader.CreateRadialGradient(new SKPoint(cx, cy), 200, [White.WithAlpha(200), White.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        using var gp = new SKPaint { IsAntialias = true, Shader = glow };
        c.DrawCircle(cx, cy, 200, gp);
    }
}
