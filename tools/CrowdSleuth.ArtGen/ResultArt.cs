using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Art of the loss and leaderboard screens, drawn at the size their templates show it on the 1080×1920 layout:
/// the wrong-pick markers, the game-over card and buttons, and the leaderboard's backdrop, ribbon, podium cards,
/// medals, rows, page arrows, near-me and top buttons and waiting magnifier.
/// </summary>
internal static class ResultArt
{
    private const float L = 6f;
    private static readonly SKColor Cream = Hex(0xFFF7E8), Red = Hex(0xEF4B4B), Green = Hex(0x5DC26A), Gold = Hex(0xFFC93C),
        Blue = Hex(0x4FA3E8), Purple = Hex(0x7B5BD6), Orange = Hex(0xFF9F2E);

    public static IEnumerable<SpriteJob> Jobs()
    {
        yield return new("ui_banner_wrong", () => Raster.Draw(760, 150, WrongBanner));
        yield return new("ui_bubble_correct", () => Raster.Draw(560, 170, CorrectBubble));
        yield return new("ui_ring_correct", () => Raster.Draw(240, 240, c => Ring(c, Green)));
        yield return new("ui_ring_wrong", () => Raster.Draw(240, 240, WrongRing));
        yield return new("ui_panel_gameover", () => Raster.Draw(920, 1260, GameOverPanel));
        yield return new("ui_button_replay", () => Raster.Draw(660, 170, c => Button(c, 660, 170, Green)));
        yield return new("ui_button_restart", () => Raster.Draw(660, 170, c => Button(c, 660, 170, Orange)));
        yield return new("ui_button_menu", () => Raster.Draw(560, 140, c => Button(c, 560, 140, Blue)));
        yield return new("ui_icon_video", () => Raster.Draw(128, 128, VideoIcon));
        yield return new("ui_bg_rank", () => Raster.Draw(540, 960, RankBackdrop));
        yield return new("ui_ribbon_rank", () => Raster.Draw(760, 170, Ribbon));
        yield return new("ui_button_back", () => Raster.Draw(130, 130, BackButton));
        yield return new("ui_button_near_me", () => Raster.Draw(130, 130, NearMeButton));
        yield return new("ui_button_top", () => Raster.Draw(130, 130, TopButton));
        yield return new("ui_rank_card", () => Raster.Draw(340, 460, c => Card(c, 340, 460)));
        for (int i = 1; i <= 3; i++)
        {
            int place = i;
            yield return new($"ui_medal_{place}", () => Raster.Draw(120, 120, c => Medal(c, place)));
        }
        yield return new("ui_rank_board", () => Raster.Draw(1010, 920, Board));
        yield return new("ui_rank_row", () => Raster.Draw(960, 120, c => Row(c, 960, 120, Cream)));
        yield return new("ui_rank_row_mine", () => Raster.Draw(980, 140, c => Row(c, 980, 140, Hex(0xD8F5C8), mine: true)));
        yield return new("ui_button_page_prev", () => Raster.Draw(140, 100, c => PageButton(c, -1)));
        yield return new("ui_button_page_next", () => Raster.Draw(140, 100, c => PageButton(c, 1)));
        yield return new("ui_loading", () => Raster.Draw(240, 240, Loading));
    }

    private static void Button(SKCanvas c, int w, int h, SKColor col)
    {
        float lip = 16, r = (h - 22) / 2f;
        Shape(c, RoundRect(5, 9, w - 5, h - 5, r), Shade(col, 0.62f), L, 0);
        Shape(c, RoundRect(5, 5, w - 5, h - 5 - lip, r), col, L, 7);
        Gloss(c, w * 0.28f, h * 0.26f, w * 0.18f, h * 0.09f, 120);
    }

    /// <summary>A red ribbon with folded ends and two small crosses.</summary>
    private static void WrongBanner(SKCanvas c)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            float x0 = 380 + s * 300, x1 = 380 + s * 372;
            Shape(c, Poly(P(x0, 40), P(x1, 40), P(x1 - s * 26, 84), P(x1, 128), P(x0, 128)), Shade(Red, 0.7f), L, 0);
        }
        Shape(c, RoundRect(44, 14, 716, 118, 26), Red, L, 8);
        Gloss(c, 200, 34, 110, 8, 90);
        foreach (float x in new[] { 86f, 674f })
        {
            Line(c, 16, Ink, P(x - 16, 50), P(x + 16, 82)); Line(c, 16, Ink, P(x + 16, 50), P(x - 16, 82));
            Line(c, 7, White, P(x - 16, 50), P(x + 16, 82)); Line(c, 7, White, P(x + 16, 50), P(x - 16, 82));
        }
    }

    /// <summary>A white speech bubble with a green rim and a tail pointing down at the wanted face.</summary>
    private static void CorrectBubble(SKCanvas c)
    {
        var body = Union(RoundRect(8, 8, 552, 124, 40), Poly(P(250, 110), P(310, 110), P(280, 164)));
        Shape(c, body, Green, L, 0);
        Shape(c, RoundRect(22, 20, 538, 112, 30), White, 0, 0);
        Shape(c, Star(40, 24, 20, 8, 5), Gold, 4, 2);
    }

    private static void Ring(SKCanvas c, SKColor col)
    {
        using var ring = Circle(120, 120, 100);
        Stroke(c, ring, 30, Ink);
        Stroke(c, ring, 18, col);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            Shape(c, Circle(120 + MathF.Cos(a) * 100, 120 + MathF.Sin(a) * 100, 9), Light(col, 0.5f), 4, 0);
        }
    }

    private static void WrongRing(SKCanvas c)
    {
        using var ring = Circle(120, 120, 100);
        Stroke(c, ring, 30, Ink);
        Stroke(c, ring, 18, Red);
        Line(c, 30, Ink, P(60, 60), P(180, 180));
        Line(c, 18, Red, P(60, 60), P(180, 180));
    }

    private static void GameOverPanel(SKCanvas c)
    {
        Shape(c, RoundRect(8, 60, 912, 1252, 60), Cream, L, 14);
        // a scalloped purple header with a sad face peeking
        Shape(c, RoundRect(40, 8, 880, 200, 50), Purple, L, 10);
        for (float x = 90; x < 860; x += 96) Gloss(c, x, 40, 22, 8, 70);
        Shape(c, Circle(460, 250, 74), Hex(0xF9D3B0), L, 8);
        Line(c, 8, Ink, P(426, 236), P(442, 226)); Line(c, 8, Ink, P(494, 236), P(478, 226));
        using var mouth = new SKPath();
        mouth.MoveTo(430, 290); mouth.QuadTo(460, 266, 490, 290);
        Stroke(c, mouth, 8);
        Shape(c, Oval(505, 262, 8, 13), Hex(0x8FD3FF), 3, 0);
        // a dotted track where the leaderboard card sits
        using var dots = new SKPaint { Color = Shade(Cream, 0.88f), IsAntialias = true };
        for (float x = 80; x < 860; x += 40) c.DrawCircle(x, 362, 6, dots);
    }

    private static void VideoIcon(SKCanvas c)
    {
        Shape(c, RoundRect(10, 28, 92, 100, 16), White, L, 4);
        Shape(c, Poly(P(88, 64), P(120, 40), P(120, 88)), White, L, 2);
        Shape(c, Poly(P(40, 46), P(68, 64), P(40, 82)), Red, 4, 0);
    }

    /// <summary>Evening-blue backdrop with rays from behind the podium and confetti.</summary>
    private static void RankBackdrop(SKCanvas c)
    {
        using (var sky = new SKPaint { IsAntialias = true })
        {
            sky.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 960),
                new[] { Hex(0x3D5BC9), Hex(0x6E7FE3), Hex(0x9C8FE8) }, new[] { 0f, 0.5f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRect(0, 0, 540, 960, sky);
        }
        using (var ray = new SKPaint { IsAntialias = true, Color = White.WithAlpha(28) })
        {
            for (int i = 0; i < 12; i++)
            {
                float a0 = i * MathF.PI / 6, a1 = a0 + MathF.PI / 14;
                using var p = Poly(P(270, 230), P(270 + MathF.Cos(a0) * 900, 230 + MathF.Sin(a0) * 900), P(270 + MathF.Cos(a1) * 900, 230 + MathF.Sin(a1) * 900));
                c.DrawPath(p, ray);
            }
        }
        var rng = new Random(11);
        var colors = new[] { Gold, Hex(0xFF7AA8), Hex(0x7FE0C4), White };
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Next(0, 540), y = rng.Next(0, 960);
            using var p = new SKPaint { IsAntialias = true, Color = colors[i % colors.Length].WithAlpha(170) };
            c.Save();
            c.RotateDegrees(rng.Next(0, 180), x, y);
            c.DrawRoundRect(x - 5, y - 2.5f, 10, 5, 2, 2, p);
            c.Restore();
        }
    }

    private static void Ribbon(SKCanvas c)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            float x0 = 380 + s * 290, x1 = 380 + s * 372;
            Shape(c, Poly(P(x0, 50), P(x1, 50), P(x1 - s * 30, 100), P(x1, 150), P(x0, 150)), Shade(Gold, 0.72f), L, 0);
        }
        Shape(c, RoundRect(50, 12, 710, 136, 30), Gold, L, 10);
        Gloss(c, 220, 34, 120, 9, 110);
        Shape(c, Star(100, 74, 22, 9, 5), White, 4, 2);
        Shape(c, Star(660, 74, 22, 9, 5), White, 4, 2);
    }

    private static void BackButton(SKCanvas c)
    {
        Shape(c, Circle(65, 69, 56), Shade(Blue, 0.62f), L, 0);
        Shape(c, Circle(65, 62, 56), Blue, L, 6);
        var arrow = Poly(P(34, 62), P(66, 32), P(66, 50), P(96, 50), P(96, 74), P(66, 74), P(66, 92));
        Shape(c, arrow, White, 5, 3);
    }

    /// <summary>A purple disc with a figure between an arrow up and an arrow down: the players around you.</summary>
    private static void NearMeButton(SKCanvas c)
    {
        Shape(c, Circle(65, 69, 56), Shade(Purple, 0.62f), L, 0);
        Shape(c, Circle(65, 62, 56), Purple, L, 6);
        Shape(c, Poly(P(65, 20), P(85, 40), P(45, 40)), White, 4, 2);
        Shape(c, Poly(P(65, 104), P(85, 84), P(45, 84)), White, 4, 2);
        Shape(c, Circle(65, 54, 9), Gold, 4, 0);
        Shape(c, RoundRect(51, 63, 79, 77, 7), Gold, 4, 0);
    }

    /// <summary>A purple disc with a three-step podium: back to the best players.</summary>
    private static void TopButton(SKCanvas c)
    {
        Shape(c, Circle(65, 69, 56), Shade(Purple, 0.62f), L, 0);
        Shape(c, Circle(65, 62, 56), Purple, L, 6);
        Shape(c, RoundRect(27, 62, 53, 92, 4), White, 4, 0);
        Shape(c, RoundRect(52, 38, 78, 92, 4), Gold, 4, 0);
        Shape(c, RoundRect(77, 70, 103, 92, 4), White, 4, 0);
    }

    private static void Card(SKCanvas c, int w, int h)
    {
        // white, so the template can tint it gold, silver or bronze
        Shape(c, RoundRect(6, 10, w - 6, h - 6, 40), Hex(0xFFFFFF), L, 12);
        using var band = new SKPaint { IsAntialias = true, Color = Hex(0xEDE6F6) };
        c.DrawRoundRect(22, 250, w - 44, 2, 1, 1, band);
    }

    private static void Medal(SKCanvas c, int place)
    {
        // Each place has its own rim as well as its own metal, so the colour is never the only difference:
        // a burst for the first, a plain disc for the second, a hexagon for the third.
        SKColor col = place switch { 1 => Gold, 2 => Hex(0xC9D3E0), _ => Hex(0xD98E57) };
        Shape(c, Poly(P(30, 6), P(54, 6), P(64, 40), P(40, 44)), Red, 4, 0);
        Shape(c, Poly(P(90, 6), P(66, 6), P(56, 40), P(80, 44)), Blue, 4, 0);
        using SKPath rim = place switch
        {
            1 => Star(60, 72, 48, 39, 14),
            2 => Circle(60, 70, 44),
            _ => Star(60, 72, 46, 46, 3, -90),
        };
        Shape(c, rim, col, L, 8);
        using var inner = place == 3 ? Star(60, 72, 30, 30, 3, -90) : Circle(60, 71, 30);
        Stroke(c, inner, 4, Shade(col, 0.7f));
    }

    private static void Board(SKCanvas c)
    {
        using var p = RoundRect(6, 6, 1004, 914, 48);
        Flat(c, p, Hex(0x2B2570).WithAlpha(120));
        Stroke(c, p, 6, White.WithAlpha(140));
    }

    /// <summary>
    /// A leaderboard row; the player's own (<paramref name="mine"/>) also has a shape of its own, not only its green:
    /// a tag end pointing at the rank and a star in the far corner.
    /// </summary>
    private static void Row(SKCanvas c, int w, int h, SKColor fill, bool mine = false)
    {
        if (mine)
        {
            float r = h / 2.6f;
            using var tag = Union(
                RoundRect(h / 2f, 5, w - 5, h - 5, r),
                Poly(P(5, h / 2f), P(h / 2f + 4, 5), P(h / 2f + 4, h - 5)));
            Shape(c, tag, fill, L, 6);
            Shape(c, Star(w - 30, 22, 16, 8, 5), Gold, 4, 2);
        }
        else
        {
            Shape(c, RoundRect(5, 5, w - 5, h - 5, h / 2.6f), fill, L, 6);
        }

        using var well = new SKPaint { IsAntialias = true, Color = Shade(fill, 0.9f) };
        // inside the tag end, beneath the rank number
        c.DrawCircle(mine ? 78 : 72, h / 2f, h * (mine ? 0.32f : 0.36f), well);
    }

    private static void PageButton(SKCanvas c, int dir)
    {
        Shape(c, RoundRect(6, 12, 134, 96, 36), Shade(Gold, 0.62f), L, 0);
        Shape(c, RoundRect(6, 6, 134, 88, 36), Gold, L, 6);
        float cx = 70, k = dir;
        Shape(c, Poly(P(cx + 22 * k, 47), P(cx - 16 * k, 22), P(cx - 16 * k, 72)), White, 5, 2);
    }

    private static void Loading(SKCanvas c)
    {
        Badges.Magnifier(c, 100, 100, 62);
        foreach (var (x, a) in new[] { (70f, (byte)255), (100f, (byte)190), (130f, (byte)120) })
        {
            using var dot = new SKPaint { IsAntialias = true, Color = Purple.WithAlpha(a) };
            c.DrawCircle(x, 100, 11, dot);
        }
    }
}
