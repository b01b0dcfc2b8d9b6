using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>Screen pieces: 9-slice panels and buttons, toggles, the time bar, icons and the logo.</summary>
internal static class UiArt
{
    private const float L = 6f;
    private static readonly SKColor Cream = Hex(0xFFF7E8), Orange = Hex(0xFF9F2E), Green = Hex(0x5DC26A), Red = Hex(0xEF4B4B), Track = Hex(0x4A3F5C);

    public static IEnumerable<SpriteJob> Jobs()
    {
        yield return new("ui_panel", () => Raster.Draw(256, 256, c => Panel(c, 256, 256, 48, Cream)));
        yield return new("ui_clue_frame", () => Raster.Draw(256, 160, c => Panel(c, 256, 160, 32, Hex(0xFFFFFF))));
        yield return new("ui_button", () => Raster.Draw(480, 160, c => Button(c, 480, 160, Orange, false)));
        yield return new("ui_button_pressed", () => Raster.Draw(480, 160, c => Button(c, 480, 160, Orange, true)));
        yield return new("ui_button_small", () => Raster.Draw(240, 112, c => Button(c, 240, 112, Hex(0x4FA3E8), false)));
        yield return new("ui_toggle_on", () => Raster.Draw(200, 96, c => Toggle(c, true)));
        yield return new("ui_toggle_off", () => Raster.Draw(200, 96, c => Toggle(c, false)));
        yield return new("ui_toggle_knob", () => Raster.Draw(88, 88, c => { Shape(c, Circle(44, 44, 38), White, L, 8); Gloss(c, 32, 30, 10, 6, 200); }));
        yield return new("ui_timebar_bg", () => Raster.Draw(800, 48, c => Shape(c, RoundRect(3, 3, 797, 45, 21), Track, L, 0)));
        yield return new("ui_timebar_fill", () => Raster.Draw(800, 48, c => Bar(c, Green, false)));
        yield return new("ui_timebar_warn", () => Raster.Draw(800, 48, c => Bar(c, Red, true)));
        yield return new("ui_white", () => Raster.Draw(4, 4, c => c.Clear(SKColors.White)));
        foreach (var icon in new[] { "sound", "music", "vibrate", "rank", "settings", "language", "close" })
        {
            string name = icon;
            yield return new($"ui_icon_{name}", () => Raster.Draw(128, 128, c => Icon(name, c)));
        }
        yield return new("ui_logo", () => Raster.Draw(900, 360, Logo));
    }

    private static void Panel(SKCanvas c, int w, int h, float corner, SKColor fill)
    {
        // shading stays inside the corner size, so the panel stretches cleanly as a 9-slice
        var p = RoundRect(4, 4, w - 4, h - 4, corner - 6);
        Shape(c, p, fill, L, 10);
    }

    private static void Button(SKCanvas c, int w, int h, SKColor col, bool pressed)
    {
        float lip = pressed ? 4 : 14, top = pressed ? 14 : 4;
        float r = (h - 18) / 2f;
        Shape(c, RoundRect(4, top + 4, w - 4, h - 4, r), Shade(col, 0.65f), L, 0);
        var face = RoundRect(4, top, w - 4, h - 4 - lip, r);
        Shape(c, face, pressed ? Shade(col, 0.9f) : col, L, 6);
        if (!pressed) Gloss(c, w * 0.3f, top + (h - lip) * 0.25f, w * 0.2f, (h - lip) * 0.1f, 120);
    }

    private static void Toggle(SKCanvas c, bool on)
    {
        Shape(c, RoundRect(4, 8, 196, 88, 40), on ? Green : Hex(0xB8B2C2), L, 0);
        if (on) { Line(c, 8, White, P(50, 36), P(50, 60)); }
        else { using var o = Circle(150, 48, 13); Stroke(c, o, 8, White); }
    }

    private static void Bar(SKCanvas c, SKColor col, bool stripes)
    {
        var p = RoundRect(3, 3, 797, 45, 21);
        Shape(c, p, col, L, 0);
        c.Save();
        c.ClipPath(p, SKClipOperation.Intersect, true);
        if (stripes)
        {
            // the warning look differs by pattern too: bold diagonal stripes
            using var s = new SKPaint { Color = Hex(0xFFD23F), IsAntialias = true };
            for (float x = -60; x < 840; x += 56) c.DrawPath(Poly(P(x, 48), P(x + 24, 48), P(x + 54, 0), P(x + 30, 0)), s);
        }
        using (var hi = new SKPaint { Color = White.WithAlpha(90), IsAntialias = true }) c.DrawRoundRect(14, 9, 772, 10, 5, 5, hi);
        c.Restore();
        Stroke(c, p, L);
    }

    private static void Icon(string name, SKCanvas c)
    {
        var fill = Hex(0xFFFFFF);
        switch (name)
        {
            case "sound":
                Shape(c, Poly(P(22, 50), P(44, 50), P(72, 24), P(72, 104), P(44, 78), P(22, 78)), fill, L, 4);
                foreach (var r in new[] { 20f, 36f }) { using var a = new SKPath(); a.AddArc(new SKRect(70 - r, 64 - r, 70 + r, 64 + r), -50, 100); Stroke(c, a, 14); Stroke(c, a, 6, fill); }
                break;
            case "music":
                Line(c, 16, Ink, P(50, 92), P(50, 26), P(100, 16), P(100, 82));
                Line(c, 8, fill, P(50, 92), P(50, 26), P(100, 16), P(100, 82));
                Shape(c, Oval(38, 94, 20, 15), fill, L, 3);
                Shape(c, Oval(88, 84, 20, 15), fill, L, 3);
                break;
            case "vibrate":
                Shape(c, RoundRect(42, 16, 86, 112, 10), fill, L, 4);
                Shape(c, RoundRect(50, 28, 78, 92, 4), Hex(0x8FC9F2), 4, 0);
                foreach (var s in new[] { -1f, 1f }) Line(c, 7, Ink, P(64 + s * 36, 40), P(64 + s * 46, 52), P(64 + s * 36, 64), P(64 + s * 46, 76), P(64 + s * 36, 88));
                break;
            case "rank":
                Shape(c, RoundRect(14, 72, 46, 112, 4), fill, L, 3);
                Shape(c, RoundRect(48, 44, 80, 112, 4), fill, L, 3);
                Shape(c, RoundRect(82, 86, 114, 112, 4), fill, L, 3);
                Shape(c, Star(64, 24, 18, 8, 5), Hex(0xFFC93C), 5, 2);
                break;
            case "settings":
            {
                var gear = Union(Circle(64, 64, 38), Union(Enumerable.Range(0, 8).Select(i =>
                {
                    var t = RoundRect(56, 10, 72, 34, 4);
                    t.Transform(SKMatrix.CreateRotationDegrees(i * 45, 64, 64));
                    return t;
                }).ToArray()));
                Shape(c, gear, fill, L, 5);
                Shape(c, Circle(64, 64, 15), Hex(0x8E8AA8), L, 0);
                break;
            }
            case "language":
                Shape(c, Circle(64, 64, 48), fill, L, 6);
                using (var g = new SKPath())
                {
                    g.AddOval(new SKRect(42, 16, 86, 112));
                    g.MoveTo(16, 64); g.LineTo(112, 64); g.MoveTo(64, 16); g.LineTo(64, 112);
                    g.MoveTo(24, 40); g.QuadTo(64, 52, 104, 40); g.MoveTo(24, 88); g.QuadTo(64, 76, 104, 88);
                    Stroke(c, g, 6);
                }
                break;
            case "close":
                Shape(c, Circle(64, 64, 52), Red, L, 6);
                Line(c, 20, Ink, P(44, 44), P(84, 84)); Line(c, 20, Ink, P(84, 44), P(44, 84));
                Line(c, 10, fill, P(44, 44), P(84, 84)); Line(c, 10, fill, P(84, 44), P(44, 84));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    private static void Logo(SKCanvas c)
    {
        Shape(c, RoundRect(20, 60, 880, 300, 70), Hex(0x3C7DDC), 8, 16);
        Lettering.Draw(c, "Crowd", 330, 140, 110, Hex(0xFFC93C), 7, 440);
        Lettering.Draw(c, "Sleuth", 400, 240, 110, Hex(0xFFFFFF), 7, 480);
        Badges.Magnifier(c, 720, 150, 70);
        // three tiny faces peeking under the lens
        foreach (var (x, col) in new[] { (690f, 0xF9D3B0u), (725f, 0xC98A5Eu), (760f, 0xFFE2CCu) })
        {
            Shape(c, Circle(x, 160, 14), Hex(col), 4, 2);
        }
        Shape(c, Star(90, 60, 34, 14, 5), Hex(0xFFC93C), 6, 4);
        Shape(c, Star(850, 290, 26, 11, 5), Hex(0xFFFFFF), 6, 3);
    }
}
