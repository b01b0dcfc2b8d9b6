using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Screen pieces: 9-slice panels and buttons, toggles, the time bar, icons and the logo; and the menus' own art,
/// drawn at the size the screen templates show it on the 1080×1920 layout (twice the default window's pixels): the
/// menu backdrop, dialog panels, the title ribbon, round and coloured buttons, the pressed shade of the picture
/// buttons, language options with their check mark, the line-up wall and the loading faces.
/// </summary>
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
        foreach (var j in MenuJobs()) yield return j;
        foreach (var icon in new[] { "sound", "music", "vibrate", "rank", "settings", "language", "close", "privacy", "home", "quit" })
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

    private static void Button(SKCanvas c, int w, int h, SKColor col, bool pressed, bool gloss = true)
    {
        float lip = pressed ? 4 : 14, top = pressed ? 14 : 4;
        float r = (h - 18) / 2f;
        Shape(c, RoundRect(4, top + 4, w - 4, h - 4, r), Shade(col, 0.65f), L, 0);
        var face = RoundRect(4, top, w - 4, h - 4 - lip, r);
        Shape(c, face, pressed ? Shade(col, 0.9f) : col, L, 6);
        if (!pressed && gloss) Gloss(c, w * 0.3f, top + (h - lip) * 0.25f, w * 0.2f, (h - lip) * 0.1f, 120);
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
            case "privacy":
            {
                // a shield with a tick: the terms the player agrees to
                Shape(c, Poly(P(64, 12), P(108, 26), P(104, 70), P(64, 116), P(24, 70), P(20, 26)), Hex(0x5DC26A), L, 6);
                Line(c, 18, Ink, P(44, 64), P(58, 80), P(86, 46));
                Line(c, 9, fill, P(44, 64), P(58, 80), P(86, 46));
                break;
            }
            case "close":
                Shape(c, Circle(64, 64, 52), Red, L, 6);
                Line(c, 20, Ink, P(44, 44), P(84, 84)); Line(c, 20, Ink, P(84, 44), P(44, 84));
                Line(c, 10, fill, P(44, 44), P(84, 84)); Line(c, 10, fill, P(84, 44), P(44, 84));
                break;
            case "home":
                // a house: the way back to the main menu
                Shape(c, Poly(P(64, 14), P(116, 62), P(100, 62), P(100, 112), P(28, 112), P(28, 62), P(12, 62)), fill, L, 5);
                Shape(c, RoundRect(52, 74, 76, 112, 4), Hex(0xFF9F2E), 4, 0);
                break;
            case "quit":
            {
                // a power symbol: an open ring with a bar through its gap
                using var ring = new SKPath();
                ring.AddArc(new SKRect(20, 24, 108, 112), -55, 290);
                Stroke(c, ring, 24);
                Stroke(c, ring, 12, fill);
                Line(c, 24, Ink, P(64, 14), P(64, 64));
                Line(c, 12, fill, P(64, 14), P(64, 64));
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    private static IEnumerable<SpriteJob> MenuJobs()
    {
        yield return new("ui_bg_menu", () => Raster.Draw(1080, 1920, MenuBackdrop));
        yield return new("ui_panel_settings", () => Raster.Draw(900, 920, c => Dialog(c, 900, 920, band: false)));
        yield return new("ui_panel_settings_online", () => Raster.Draw(900, 190, c => Dialog(c, 900, 190, band: false)));
        yield return new("ui_panel_dialog", () => Raster.Draw(900, 760, c => Dialog(c, 900, 760, band: false)));
        yield return new("ui_panel_tall", () => Raster.Draw(960, 1160, c => Dialog(c, 960, 1160, band: true)));
        yield return new("ui_ribbon", () => Raster.Draw(700, 150, Ribbon));
        yield return new("ui_button_round", () => Raster.Draw(170, 170, c => RoundButton(c, Hex(0x4FA3E8))));
        yield return new("ui_button_green", () => Raster.Draw(380, 140, c => Button(c, 380, 140, Green, false, gloss: false)));
        yield return new("ui_button_grey", () => Raster.Draw(380, 140, c => Button(c, 380, 140, Hex(0x9C95AD), false, gloss: false)));
        yield return new("ui_button_wide", () => Raster.Draw(640, 150, c => Button(c, 640, 150, Orange, false, gloss: false)));
        yield return new("ui_press_shade", () => Raster.Draw(480, 160, PressShade));
        yield return new("ui_option", () => Raster.Draw(640, 150, c => Button(c, 640, 150, Hex(0xFFFFFF), false, gloss: false)));
        yield return new("ui_check", () => Raster.Draw(96, 96, Check));
        yield return new("ui_badge", () => Raster.Draw(130, 130, c => Shape(c, Circle(65, 65, 58), Hex(0x4FA3E8), L, 8)));
        yield return new("ui_lineup_wall", () => Raster.Draw(1000, 320, LineupWall));
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            yield return new($"ui_loading_face_{n}", () => Raster.Draw(110, 110, c => LoadingFace(c, n)));
        }
    }

    /// <summary>Sky to meadow with soft clouds, confetti and a band of town roofs; calm in the middle, where the buttons sit.</summary>
    private static void MenuBackdrop(SKCanvas c)
    {
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1920),
                new[] { Hex(0x7FC8F8), Hex(0xBDE6FF), Hex(0xFFF2D6) }, new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 1080, 1920, sky);
        }

        var rng = new Random(2024);
        // faint sunburst behind the title
        using (var ray = new SKPaint { IsAntialias = true, Color = White.WithAlpha(38) })
        {
            for (int i = 0; i < 16; i++)
            {
                using var r = new SKPath();
                double a0 = i * Math.PI / 8, a1 = a0 + Math.PI / 16;
                r.MoveTo(540, 420);
                r.LineTo(540 + (float)Math.Cos(a0) * 1400, 420 + (float)Math.Sin(a0) * 1400);
                r.LineTo(540 + (float)Math.Cos(a1) * 1400, 420 + (float)Math.Sin(a1) * 1400);
                r.Close();
                c.DrawPath(r, ray);
            }
        }

        foreach (var (x, y, k) in new[] { (170f, 170f, 1f), (900f, 120f, 0.8f), (820f, 620f, 0.7f), (120f, 760f, 0.6f) })
        {
            var cloud = Union(Circle(x, y, 60 * k), Circle(x + 70 * k, y - 25 * k, 72 * k), Circle(x + 150 * k, y, 56 * k), RoundRect(x - 40 * k, y, x + 190 * k, y + 50 * k, 25 * k));
            Shape(c, cloud, White.WithAlpha(235), 5, 0);
        }

        var confetti = new[] { Hex(0xFFC93C), Hex(0xEF4B4B), Hex(0x5DC26A), Hex(0xB47CF0), Hex(0xFF9F2E) };
        using (var p = new SKPaint { IsAntialias = true })
        {
            for (int i = 0; i < 70; i++)
            {
                float x = (float)rng.NextDouble() * 1080, y = (float)rng.NextDouble() * 1900;
                // keep the button column clear
                if (x > 220 && x < 860 && y > 1000 && y < 1560) continue;
                p.Color = confetti[i % confetti.Length].WithAlpha(150);
                c.Save();
                c.RotateDegrees((float)rng.NextDouble() * 180, x, y);
                c.DrawRoundRect(x - 9, y - 4, 18, 8, 3, 3, p);
                c.Restore();
            }
        }

        // a row of town roofs and a meadow at the bottom
        var roofs = new[] { Hex(0xEF7B5B), Hex(0x6CB3E8), Hex(0xFFC93C), Hex(0x9C7BD8), Hex(0x5DC26A) };
        for (int i = 0; i < 8; i++)
        {
            float x = -30 + i * 150, h = 150 + (i * 53 % 90);
            Shape(c, RoundRect(x, 1780 - h, x + 130, 1930, 10), Hex(0xFFF7E8), L, 8);
            Shape(c, Poly(P(x - 14, 1790 - h), P(x + 65, 1720 - h), P(x + 144, 1790 - h)), roofs[i % roofs.Length], L, 6);
            Shape(c, RoundRect(x + 40, 1820 - h, x + 90, 1870 - h, 6), Hex(0x8FD0F5), 5, 0);
        }

        Shape(c, RoundRect(-20, 1800, 1100, 1960, 40), Hex(0x7CCB6B), L, 12);
    }

    /// <summary>A dialog panel: cream card with a dotted pattern, thick outline; <paramref name="band"/>: a darker band at the foot for its buttons.</summary>
    private static void Dialog(SKCanvas c, int w, int h, bool band)
    {
        Shape(c, RoundRect(10, 22, w - 6, h - 4, 56), Shade(Cream, 0.55f).WithAlpha(120), 0, 0);
        var card = RoundRect(6, 6, w - 14, h - 18, 56);
        Shape(c, card, Cream, L, 0);
        c.Save();
        c.ClipPath(card, SKClipOperation.Intersect, true);
        if (band)
        {
            using var foot = new SKPaint { IsAntialias = true, Color = Hex(0xFFE7C2) };
            c.DrawRect(0, h - 220, w, 220, foot);
        }

        using (var dots = new SKPaint { IsAntialias = true, Color = Hex(0xF3DDB8) })
        {
            for (float y = 40; y < h - (band ? 240 : 30); y += 60)
            for (float x = 40 + (y / 60 % 2) * 30; x < w - 30; x += 60)
                c.DrawCircle(x, y, 4, dots);
        }

        c.Restore();
        Stroke(c, card, L);
    }

    private static void Ribbon(SKCanvas c)
    {
        var red = Hex(0xE8566A);
        Shape(c, Poly(P(6, 50), P(110, 50), P(110, 132), P(6, 132), P(40, 91)), Shade(red, 0.75f), L, 0);
        Shape(c, Poly(P(694, 50), P(590, 50), P(590, 132), P(694, 132), P(660, 91)), Shade(red, 0.75f), L, 0);
        Shape(c, RoundRect(70, 14, 630, 120, 22), red, L, 10);
        Gloss(c, 200, 36, 90, 8, 110);
    }

    private static void RoundButton(SKCanvas c, SKColor col)
    {
        Shape(c, Circle(85, 92, 76), Shade(col, 0.65f), L, 0);
        Shape(c, Circle(85, 80, 76), col, L, 8);
        Gloss(c, 60, 44, 22, 12, 140);
    }

    /// <summary>The pressed look over a picture button: the button body's shape, darkened (geometry of the pictures' "button" style).</summary>
    private static void PressShade(SKCanvas c)
    {
        using var p = new SKPaint { IsAntialias = true, Color = new SKColor(0x20, 0x10, 0x30, 0x66) };
        float r = 160 * 0.35f;
        c.DrawRoundRect(new SKRect(8, 8, 472, 144), r, r, p);
    }

    private static void Check(SKCanvas c)
    {
        Shape(c, Circle(48, 48, 42), Green, L, 6);
        Line(c, 16, Ink, P(28, 50), P(42, 64), P(68, 34));
        Line(c, 8, White, P(28, 50), P(42, 64), P(68, 34));
    }

    /// <summary>The police line-up wall: height lines and numbers behind the suspects.</summary>
    private static void LineupWall(SKCanvas c)
    {
        var wall = RoundRect(6, 6, 994, 314, 36);
        Shape(c, wall, Hex(0x5B6A8C), L, 0);
        c.Save();
        c.ClipPath(wall, SKClipOperation.Intersect, true);
        using (var line = new SKPaint { IsAntialias = true, Color = White.WithAlpha(110), StrokeWidth = 4, Style = SKPaintStyle.Stroke })
        {
            for (int i = 1; i < 7; i++)
            {
                float y = 10 + i * 44;
                c.DrawLine(0, y, 1000, y, line);
            }
        }

        for (int i = 0; i < 5; i++)
        {
            Lettering.Draw(c, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 120 + i * 190, 288, 40, Hex(0xFFC93C), 4);
        }

        c.Restore();
        Stroke(c, wall, L);
    }

    private static void LoadingFace(SKCanvas c, int n)
    {
        var skin = new[] { Hex(0xF9D3B0), Hex(0xC98A5E), Hex(0xFFE2CC) }[n - 1];
        Shape(c, Circle(55, 55, 48), skin, L, 6);
        foreach (float x in new[] { 38f, 72f }) Shape(c, Circle(x, 48, 7), Ink, 0, 0);
        using var smile = new SKPath();
        smile.AddArc(new SKRect(34, 46, 76, 82), 20, 140);
        Stroke(c, smile, 6);
        Gloss(c, 36, 28, 10, 6, 160);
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
