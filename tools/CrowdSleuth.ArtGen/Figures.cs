using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>Decoy figures (not faces, same size as a face figure) and the smoke and arrest effects.</summary>
internal static class Figures
{
    public const int DecoyWidth = 320, DecoyHeight = 360;
    private const float L = 8f;
    private static readonly SKColor Dark = Hex(0x3A2A3E);

    public static IEnumerable<SpriteJob> Jobs()
    {
        for (int i = 1; i <= 8; i++)
        {
            int v = i;
            yield return new SpriteJob($"decoy_{v:00}", () => Raster.Draw(DecoyWidth, DecoyHeight, c => Decoy(v, c)));
        }
        yield return new SpriteJob("fx_smoke", () => Raster.Draw(360, 360, Smoke));
        yield return new SpriteJob("fx_arrest", () => Raster.Draw(200, 200, Arrest));
    }

    private static void Eyes(SKCanvas c, float x1, float x2, float y, float r)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Ink };
        c.DrawCircle(x1, y, r, p);
        c.DrawCircle(x2, y, r, p);
        Gloss(c, x1 - r * 0.3f, y - r * 0.35f, r * 0.35f, r * 0.35f, 230);
        Gloss(c, x2 - r * 0.3f, y - r * 0.35f, r * 0.35f, r * 0.35f, 230);
    }

    private static void Smile(SKCanvas c, float x, float y, float w)
    {
        using var p = new SKPath();
        p.MoveTo(x - w, y); p.QuadTo(x, y + w * 0.8f, x + w, y);
        Stroke(c, p, 7);
    }

    private static void Decoy(int v, SKCanvas c)
    {
        switch (v)
        {
            case 1: // cat
            {
                var orange = Hex(0xF29A38);
                using (var tail = new SKPath()) { tail.MoveTo(230, 300); tail.CubicTo(320, 290, 300, 170, 260, 150); Stroke(c, tail, 34); Stroke(c, tail, 20, orange); }
                Shape(c, Oval(160, 275, 95, 70), orange, L);
                Shape(c, Soft(10, P(70, 120), P(85, 30), P(140, 85)), orange, L);
                Shape(c, Soft(10, P(250, 120), P(235, 30), P(180, 85)), orange, L);
                Shape(c, Oval(160, 150, 110, 88), orange, L);
                foreach (var x in new[] { 100f, 220f }) Line(c, 12, Shade(orange, 0.7f), P(x, 75 + (x > 160 ? 0 : 0)), P(x, 95));
                Eyes(c, 120, 200, 140, 13);
                Shape(c, Poly(P(150, 168), P(170, 168), P(160, 180)), Hex(0xF27A8A), 4, 0);
                foreach (var s in new[] { -1f, 1f })
                    for (int i = 0; i < 2; i++) Line(c, 5, Ink, P(160 + s * 40, 180 + i * 12), P(160 + s * 100, 172 + i * 22));
                Shape(c, Oval(115, 335, 30, 16), Light(orange), 7);
                Shape(c, Oval(205, 335, 30, 16), Light(orange), 7);
                break;
            }
            case 2: // balloon
            {
                using (var s = new SKPath()) { s.MoveTo(160, 260); s.CubicTo(130, 300, 190, 320, 160, 355); Stroke(c, s, 6); }
                var b = Smooth(P(160, 20), P(265, 80), P(250, 200), P(160, 262), P(70, 200), P(55, 80));
                Shape(c, b, Hex(0xE8404A), L, 26);
                Shape(c, Poly(P(148, 275), P(172, 275), P(160, 258)), Hex(0xE8404A), 6, 0);
                Gloss(c, 112, 85, 22, 36, 170);
                Eyes(c, 130, 190, 140, 11);
                Smile(c, 160, 175, 28);
                break;
            }
            case 3: // snowman
            {
                var snow = Hex(0xF5F8FF);
                Shape(c, Circle(160, 270, 85), snow, L, 16);
                Shape(c, Circle(160, 140, 68), snow, L, 14);
                Shape(c, RoundRect(95, 185, 225, 212, 12), Hex(0xD9434F), L, 0);
                Shape(c, RoundRect(185, 195, 215, 260, 10), Hex(0xD9434F), L, 0);
                Shape(c, Oval(160, 78, 75, 14), Dark, L, 0);
                Shape(c, RoundRect(115, 15, 205, 78, 8), Dark, L, 0);
                Eyes(c, 135, 185, 125, 9);
                Shape(c, Soft(4, P(155, 140), P(215, 155), P(155, 162)), Hex(0xF28C28), 6, 0);
                using (var p = new SKPaint { IsAntialias = true, Color = Ink }) { c.DrawCircle(160, 245, 8, p); c.DrawCircle(160, 280, 8, p); c.DrawCircle(160, 315, 8, p); }
                Line(c, 9, Brown(), P(80, 250), P(25, 210), P(15, 185));
                Line(c, 9, Brown(), P(240, 250), P(295, 210), P(305, 185));
                break;
            }
            case 4: // robot
            {
                var metal = Hex(0xA9B8CC);
                Line(c, 8, Ink, P(160, 60), P(160, 25));
                Shape(c, Circle(160, 22, 14), Hex(0xE8404A), 7);
                Shape(c, RoundRect(70, 55, 250, 175, 26), metal, L);
                Shape(c, RoundRect(95, 85, 225, 140, 18), Hex(0x2D3A4E), 6, 0);
                using (var eye = new SKPaint { IsAntialias = true, Color = Hex(0x5CF2E8) }) { c.DrawCircle(130, 112, 13, eye); c.DrawCircle(190, 112, 13, eye); }
                Shape(c, RoundRect(85, 185, 235, 315, 20), metal, L);
                Shape(c, RoundRect(125, 210, 195, 260, 10), Hex(0xFFC93C), 6, 0);
                Shape(c, RoundRect(35, 195, 75, 290, 18), Shade(metal, 0.9f), L);
                Shape(c, RoundRect(245, 195, 285, 290, 18), Shade(metal, 0.9f), L);
                Shape(c, RoundRect(100, 312, 145, 352, 10), Shade(metal, 0.8f), L);
                Shape(c, RoundRect(175, 312, 220, 352, 10), Shade(metal, 0.8f), L);
                break;
            }
            case 5: // cactus in a pot
            {
                var green = Hex(0x5DBB4A);
                Shape(c, RoundRect(40, 120, 90, 230, 25), green, L);
                Shape(c, RoundRect(230, 90, 280, 200, 25), green, L);
                Shape(c, RoundRect(60, 200, 130, 240, 20), green, L);
                Shape(c, RoundRect(190, 170, 260, 210, 20), green, L);
                Shape(c, RoundRect(105, 30, 215, 290, 55), green, L);
                for (int y = 70; y < 280; y += 45) { Line(c, 4, Ink, P(120, y), P(110, y - 6)); Line(c, 4, Ink, P(200, y + 20), P(210, y + 14)); }
                Eyes(c, 140, 180, 120, 10);
                Smile(c, 160, 145, 18);
                Shape(c, Soft(10, P(80, 270), P(240, 270), P(220, 355), P(100, 355)), Hex(0xD9774A), L);
                Shape(c, Circle(160, 30, 18), Hex(0xFF8FB1), 6);
                break;
            }
            case 6: // ghost
            {
                var g = new SKPath();
                g.MoveTo(50, 340); g.LineTo(50, 150); g.CubicTo(50, 10, 270, 10, 270, 150); g.LineTo(270, 340);
                for (int i = 0; i < 4; i++) { float x0 = 270 - i * 55; g.QuadTo(x0 - 13, 310, x0 - 27, 340); g.QuadTo(x0 - 41, 370 - 60, x0 - 55, 340); }
                g.Close();
                Shape(c, g, Hex(0xF2F0FA), L, 18);
                Shape(c, Oval(125, 150, 18, 26), Ink, 0, 0);
                Shape(c, Oval(195, 150, 18, 26), Ink, 0, 0);
                Shape(c, Oval(160, 215, 22, 28), Ink, 0, 0);
                Gloss(c, 118, 140, 6, 8, 230); Gloss(c, 188, 140, 6, 8, 230);
                using (var blush = new SKPaint { IsAntialias = true, Color = Hex(0xFF8FB1).WithAlpha(110) }) { c.DrawOval(95, 190, 18, 10, blush); c.DrawOval(225, 190, 18, 10, blush); }
                break;
            }
            case 7: // mailbox
            {
                var blue = Hex(0x3C7DDC);
                Shape(c, RoundRect(145, 230, 175, 355, 6), Hex(0x8A5A3C), L);
                var box = new SKPath(); box.MoveTo(50, 240); box.LineTo(50, 120); box.CubicTo(50, 50, 270, 50, 270, 120); box.LineTo(270, 240); box.Close();
                Shape(c, box, blue, L);
                Shape(c, RoundRect(95, 150, 225, 172, 8), Dark, 6, 0);
                Line(c, 8, Ink, P(255, 160), P(255, 60));
                Shape(c, Soft(4, P(255, 60), P(305, 70), P(300, 100), P(255, 95)), Hex(0xE8404A), 7);
                Eyes(c, 120, 200, 115, 11);
                Smile(c, 160, 195, 26);
                break;
            }
            case 8: // penguin
            {
                var black = Hex(0x2D2D3A);
                Shape(c, Oval(160, 205, 115, 145), black, L);
                Shape(c, Smooth(P(160, 100), P(230, 160), P(225, 290), P(160, 335), P(95, 290), P(90, 160)), White, 0, 10);
                Shape(c, Soft(20, P(52, 170), P(20, 270), P(60, 255)), black, L);
                Shape(c, Soft(20, P(268, 170), P(300, 270), P(260, 255)), black, L);
                Eyes(c, 130, 190, 130, 11);
                Shape(c, Soft(6, P(140, 150), P(180, 150), P(160, 178)), Hex(0xF2A93C), 6, 0);
                Shape(c, Oval(120, 350, 35, 12), Hex(0xF2A93C), 7, 0);
                Shape(c, Oval(200, 350, 35, 12), Hex(0xF2A93C), 7, 0);
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }

    private static SKColor Brown() => Hex(0x7A4B2E);

    private static void Smoke(SKCanvas c)
    {
        var puffs = new[] { (180f, 190f, 95f), (100f, 215f, 70f), (265f, 210f, 72f), (135f, 120f, 68f), (235f, 125f, 62f), (180f, 265f, 70f), (80f, 150f, 42f), (290f, 150f, 40f) };
        var shapes = puffs.Select(p => Circle(p.Item1, p.Item2, p.Item3)).ToArray();
        var cloud = Union(shapes);
        Shape(c, cloud, Hex(0xF2F0F5), 9, 22);
        foreach (var (x, y, r) in puffs.Take(5)) { using var a = new SKPath(); a.AddArc(new SKRect(x - r * 0.6f, y - r * 0.6f, x + r * 0.6f, y + r * 0.6f), 200, 70); Stroke(c, a, 6, Hex(0xC9C6D6)); }
        foreach (var (x, y, r) in new[] { (40f, 70f, 16f), (320f, 60f, 20f), (330f, 300f, 14f), (30f, 300f, 18f) }) Shape(c, Circle(x, y, r), Hex(0xF2F0F5), 6, 4);
    }

    private static void Arrest(SKCanvas c)
    {
        Shape(c, Star(100, 100, 96, 62, 12, -90), Hex(0xFFD23F), 7, 10);
        // a pair of handcuffs across the burst
        var steel = Hex(0xB8C4D6);
        foreach (var (x, y) in new[] { (68f, 118f), (132f, 82f) })
        {
            using var ring = Circle(x, y, 28);
            Stroke(c, ring, 22); Stroke(c, ring, 10, steel);
            Gloss(c, x - 16, y - 16, 6, 4, 230);
        }
        Line(c, 14, Ink, P(88, 104), P(112, 96));
        Line(c, 6, steel, P(88, 104), P(112, 96));
    }
}
