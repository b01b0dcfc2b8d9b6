/*
 * Yields ten title banners and five full-size map pictures as sprite jobs, each pairing an address
 * with a render call that runs only when the generator invokes it. A map render seeds its own
 * random source and hands it to one scene painter, which lays down bands from back to front and
 * places props with Margins. A banner render paints a ribbon and a clipped emblem, reusing some of
 * the same props, and uses no randomness. No mutable state is shared between jobs, so they can run
 * in parallel in any order.
 */
using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Map backdrops (1080x1920, drawn at layout size) and map title banners. The board region, 7x10 world units
/// around (0, -0.5), i.e. x 190..890 and y 510..1510 in layout pixels, carries only faint texture so the faces
/// stand out; the decorations live on the side margins and in the HUD bands.
/// </summary>
internal static class Backdrops
{
    /// <summary>
    /// ArtGenerator.ComposePreview cuts its face backgrounds from these pictures with its own fixed
    /// numbers, around (540, 1010), the centre of Board, at 100 px per world unit. A change of size
    /// or board position has to be carried over there too.
    /// </summary>
    public const int Width = 1080, Height = 1920;
    public static readonly SKRect Board = new(190, 510, 890, 1510);
    /// <summary>
    /// Outline width shared by most shapes. Props that take a scale factor do not scale it, so a
    /// small tree keeps lines as bold as a large one.
    /// </summary>
    private const float L = 6f;

    /// <summary>
    /// Jobs reads this array and MapNamesZh at map - 1, so both need five entries in the same order
    /// as the cases in Map, Title and Emblem.
    /// </summary>
    public static readonly string[] MapNames = ["Park", "City Street", "Beach", "Snow Field", "Night Market"];

    /// <summary>The same names in Chinese (the language table's map-name rows): the title banner of a Chinese game.</summary>
    public static readonly string[] MapNamesZh = ["公园", "城市街道", "海滩", "雪原", "夜市"];

    /// <summary>Suffix of a sprite's Chinese version; the game falls back to the plain one where none exists.</summary>
    public const string ChineseSuffix = "_zh";

    /// <summary>
    /// The large map pictures are yielded after the banners because ArtGenerator reverses its work
    /// list to start slow jobs first; Backdrops is also the last sprite group it asks for.
    /// Addresses come out as map_01_title, map_01_title_zh and map_01.
    /// </summary>
    public static IEnumerable<SpriteJob> Jobs()
    {
        for (int m = 1; m <= 5; m++)
        {
            // The lambdas run after the loop has moved on, so each needs its own copy. Capturing m
            // itself would leave them all reading 6 once the loop ends, which is outside the name
            // arrays.
            int map = m;
            yield return new SpriteJob($"map_{map:00}_title", () => Raster.Draw(800, 300, c => Title(map, MapNames[map - 1], c)));
            yield return new SpriteJob($"map_{map:00}_title{ChineseSuffix}", () => Raster.Draw(800, 300, c => Title(map, MapNamesZh[map - 1], c)));
        }
        for (int m = 1; m <= 5; m++)
        {
            int map = m;
            yield return new SpriteJob($"map_{map:00}", () => Raster.Draw(Width, Height, c => Map(map, c)));
        }
    }

    private static void Fill(SKCanvas c, SKColor col, SKRect r)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true };
        c.DrawRect(r, p);
    }

    /// <summary>
    /// Each dot takes four random numbers in a fixed order: x, y, horizontal radius, vertical
    /// radius. The vertical radius is drawn separately and then flattened to 0.6, so with 6 to 14 a
    /// dot is 6 to 14 px wide and 3.6 to 8.4 px high, measured from its centre.
    /// </summary>
    private static void Dots(SKCanvas c, Random rng, SKRect area, int n, SKColor col, float rMin, float rMax)
    {
        using var p = new SKPaint { Color = col, IsAntialias = true };
        for (int i = 0; i < n; i++)
            c.DrawOval(area.Left + (float)rng.NextDouble() * area.Width, area.Top + (float)rng.NextDouble() * area.Height,
                rMin + (float)rng.NextDouble() * (rMax - rMin), (rMin + (float)rng.NextDouble() * (rMax - rMin)) * 0.6f, p);
    }

    /// <summary>Vertical positions along the side margins, outside the board.</summary>
    private static IEnumerable<(float X, float Y)> Margins(Random rng, int perSide, float inset)
    {
        // Yields left and right in turn, so even indexes are on the left. With perSide 5 the left
        // rows sit 330 px apart from 360 to 1680, give or take 30, and the right ones 80 px lower.
        // The sideways shift is at most 15 px, so an inset up to 175 keeps the anchor points off
        // the board, though not the full width of what is drawn there.
        for (int i = 0; i < perSide; i++)
        {
            // Math.Max keeps the spacing finite for a single row; dividing by zero would give
            // infinity, and zero times that is not a number.
            float y = 360 + i * (1320f / Math.Max(1, perSide - 1)) + (float)(rng.NextDouble() - 0.5) * 60;
            yield return (inset + (float)(rng.NextDouble() - 0.5) * 30, y);
            yield return (Width - inset + (float)(rng.NextDouble() - 0.5) * 30, y + 80);
        }
    }

    private static void Map(int map, SKCanvas c)
    {
        // The fixed seed makes a map identical on every run. The order of random calls is
        // therefore part of the picture: an extra call early in a painter changes everything
        // placed after it. Margins is lazy, so its calls interleave with those in a foreach body,
        // unless ToList drains it first.
        var rng = new Random(100 + map);
        switch (map)
        {
            case 1: Park(c, rng); break;
            case 2: City(c, rng); break;
            case 3: Beach(c, rng); break;
            case 4: Snow(c, rng); break;
            case 5: Market(c, rng); break;
            default: throw new ArgumentOutOfRangeException(nameof(map));
        }
    }

    private static void Park(SKCanvas c, Random rng)
    {
        var grass = Hex(0xA8D98A);
        Fill(c, Hex(0xCDEBF7), new SKRect(0, 0, Width, 300));
        Fill(c, grass, new SKRect(0, 260, Width, Height));
        // distant hills under the HUD band
        Shape(c, Smooth(P(-100, 330), P(250, 200), P(600, 300), P(900, 210), P(1200, 320), P(1200, 420), P(-100, 420)), Hex(0x8FCB72), L, 0);
        // Repaints grass over the foot of the hills, whose shape closes at y 420, so that its
        // lower outline does not show as a line across the meadow.
        Fill(c, grass, new SKRect(0, 380, Width, 520));
        // faint mowing stripes and a soft path across the board
        using (var stripe = new SKPaint { Color = Hex(0xB3DF97), IsAntialias = true })
            for (int y = 420; y < 1780; y += 120) c.DrawRect(0, y, Width, 60, stripe);
        using (var path = new SKPath())
        {
            path.MoveTo(-50, 1650); path.CubicTo(300, 1350, 700, 1250, 1130, 900);
            using var pp = new SKPaint { Color = Hex(0xD9E6B0), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 110, StrokeCap = SKStrokeCap.Round };
            c.DrawPath(path, pp);
        }
        Dots(c, rng, new SKRect(0, 420, Width, 1780), 160, Hex(0x9BD17D), 6, 14);
        foreach (var (x, y) in Margins(rng, 5, 70)) Tree(c, x, y, 0.8f + (float)rng.NextDouble() * 0.3f);
        foreach (var (x, y) in Margins(rng, 6, 150)) if (!Board.Contains(x, y)) Flower(c, x, y + 40, rng.Next(3));
        // Comes last to cover what runs past y 1760: the final mowing stripe, which ends at 1800,
        // and the trunks of the lowest trees.
        Fill(c, Hex(0x96CC78), new SKRect(0, 1760, Width, Height));
    }

    private static void Tree(SKCanvas c, float x, float y, float k)
    {
        Shape(c, RoundRect(x - 16 * k, y, x + 16 * k, y + 110 * k, 8), Hex(0x9A6A44), L);
        // The circles are merged before drawing so that the crown gets one outer outline and no
        // lines where they overlap.
        Shape(c, Union(Circle(x, y - 40 * k, 70 * k), Circle(x - 55 * k, y + 5 * k, 50 * k), Circle(x + 55 * k, y + 5 * k, 50 * k)), Hex(0x5DB35A), L);
        Gloss(c, x - 30 * k, y - 70 * k, 22 * k, 14 * k, 70);
    }

    private static void Flower(SKCanvas c, float x, float y, int kind)
    {
        var col = kind switch { 0 => Hex(0xFF8FB1), 1 => Hex(0xFFD23F), _ => Hex(0xFFFFFF) };
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            Shape(c, Circle(x + 11 * MathF.Cos(a), y + 11 * MathF.Sin(a), 9), col, 3, 0);
        }
        // The centre goes on after the five petals, which lie 72 degrees apart, and hides the
        // place where they meet.
        Shape(c, Circle(x, y, 6), Hex(0xF2A93C), 3, 0);
    }

    private static void City(SKCanvas c, Random rng)
    {
        // skyline in the top band, calm paving over the board, a crossing in the bottom band
        Fill(c, Hex(0xD7E6F2), new SKRect(0, 0, Width, 340));
        float x = -20;
        int b = 0;
        // Buildings are 110 to 199 px wide and 120 to 269 px high, with 8 px between them, so each
        // pass moves at least 118 px and the loop ends past the right edge. Colours cycle through
        // b instead of being random, which keeps neighbours different. The walls run down to 340,
        // and the strip painted from 330 hides their lower outline.
        while (x < Width)
        {
            float w = 110 + rng.Next(90), h = 120 + rng.Next(150);
            var col = new[] { Hex(0xB9C7E0), Hex(0xC9BFE0), Hex(0xAFCFD9), Hex(0xD9C8B4) }[b++ % 4];
            Shape(c, RoundRect(x, 320 - h, x + w, 340, 6), col, L, 0);
            using var win = new SKPaint { Color = Hex(0xF5F2D0), IsAntialias = true };
            // The limits keep windows inside the walls: a building 110 px wide gets columns at 18
            // and 52 px, while 86 would pass its limit of 85.
            for (float wy = 340 - h; wy < 300; wy += 40)
                for (float wx = x + 18; wx < x + w - 25; wx += 34) c.DrawRect(wx, wy, 16, 20, win);
            x += w + 8;
        }
        Fill(c, Hex(0xC8CDD6), new SKRect(0, 330, Width, 380));
        Fill(c, Hex(0xDCDDE3), new SKRect(0, 380, Width, Height));
        using (var tile = new SKPaint { Color = Hex(0xD2D4DB), IsAntialias = true, StrokeWidth = 4, Style = SKPaintStyle.Stroke })
        {
            for (int y = 380; y < 1760; y += 90) c.DrawLine(0, y, Width, y, tile);
            // Odd rows start 60 px in, half of the 120 px tile width, so the joints are staggered.
            // The last row starts at 1730 and its lower part is covered by the road from 1750.
            for (int y = 380, row = 0; y < 1760; y += 90, row++)
                for (int tx = row % 2 * 60; tx < Width; tx += 120) c.DrawLine(tx, y, tx, y + 90, tile);
        }
        foreach (var (lx, ly) in Margins(rng, 4, 60)) Lamp(c, lx, ly);
        foreach (var (px, py) in Margins(rng, 3, 130))
        {
            if (Board.Contains(px, py)) continue;
            // potted shrub
            Shape(c, Soft(6, P(px - 30, py + 130), P(px + 30, py + 130), P(px + 24, py + 175), P(px - 24, py + 175)), Hex(0xC98A5E), L, 0);
            Shape(c, Union(Circle(px, py + 100, 30), Circle(px - 24, py + 118, 22), Circle(px + 24, py + 118, 22)), Hex(0x6DBB5A), L);
        }
        Fill(c, Hex(0x8E96A6), new SKRect(0, 1750, Width, Height));
        using (var zebra = new SKPaint { Color = Hex(0xE9EBF0), IsAntialias = true })
            for (int zx = 60; zx < Width; zx += 130) c.DrawRoundRect(zx, 1780, 80, 110, 8, 8, zebra);
    }

    private static void Lamp(SKCanvas c, float x, float y)
    {
        Shape(c, RoundRect(x - 8, y - 40, x + 8, y + 150, 4), Hex(0x4E5A70), L, 0);
        Shape(c, RoundRect(x - 28, y - 75, x + 28, y - 35, 14), Hex(0xFFE38A), L, 0);
        Shape(c, RoundRect(x - 24, y + 145, x + 24, y + 165, 6), Hex(0x4E5A70), L, 0);
    }

    private static void Beach(SKCanvas c, Random rng)
    {
        Fill(c, Hex(0xBDE8F7), new SKRect(0, 0, Width, 200));
        Fill(c, Hex(0x5CC3E0), new SKRect(0, 180, Width, 400));
        using (var wave = new SKPaint { Color = Hex(0x8ED8EE), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, StrokeCap = SKStrokeCap.Round })
            for (int row = 0; row < 3; row++)
                for (int wx = -40 + row * 50; wx < Width; wx += 150)
                {
                    using var p = new SKPath(); p.MoveTo(wx, 240 + row * 50); p.QuadTo(wx + 35, 220 + row * 50, wx + 70, 240 + row * 50);
                    c.DrawPath(p, wave);
                }
        var sand = Hex(0xF5E3B5);
        Fill(c, sand, new SKRect(0, 390, Width, Height));
        Shape(c, Smooth(P(-100, 400), P(300, 370), P(700, 410), P(1200, 375), P(1200, 2000), P(-100, 2000)), Hex(0xFFFFFF), 0, 0);
        // Nearly the same curve as the white shape before it, but 20 to 23 px lower, so only a
        // thin edge of white is left as foam. Both shapes reach y 2000, below the canvas, to keep
        // their lower edge out of sight.
        Shape(c, Smooth(P(-100, 420), P(300, 392), P(700, 432), P(1200, 398), P(1200, 2000), P(-100, 2000)), sand, 0, 0);
        using (var ripple = new SKPaint { Color = Hex(0xEEDBA8), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeCap = SKStrokeCap.Round })
            for (int y = 520; y < 1760; y += 70)
            {
                using var p = new SKPath(); p.MoveTo(0, y); p.CubicTo(300, y - 25, 700, y + 25, Width, y - 10);
                c.DrawPath(p, ripple);
            }
        // A list is needed because the prop is chosen by index. Of the eight places, 0, 3 and 6
        // get umbrellas, 1, 4 and 7 stars, and 2 and 5 the small four-point shape; since sides
        // alternate, both margins get a mix.
        var m = Margins(rng, 4, 75).ToList();
        for (int i = 0; i < m.Count; i++)
        {
            var (x, y) = m[i];
            if (i % 3 == 0) Umbrella(c, x, y);
            else if (i % 3 == 1) Shape(c, Star(x, y + 60, 32, 14, 5), Hex(0xF28C5A), L, 4);
            else Shape(c, Soft(6, P(x - 30, y + 40), P(x, y), P(x + 30, y + 40), P(x, y + 52)), Hex(0xFFB199), L, 4);
        }
        Fill(c, Hex(0xEFD9A6), new SKRect(0, 1770, Width, Height));
    }

    private static void Umbrella(SKCanvas c, float x, float y)
    {
        Line(c, 12, Ink, P(x, y), P(x + 10, y + 170));
        Line(c, 6, Hex(0xFFFFFF), P(x, y), P(x + 10, y + 170));
        var canopy = new SKPath();
        canopy.MoveTo(x - 95, y + 20); canopy.QuadTo(x, y - 110, x + 95, y + 20); canopy.QuadTo(x, y - 10, x - 95, y + 20); canopy.Close();
        Shape(c, canopy, Hex(0xF2445C), L, 0);
        // The clip confines the straight stripes to the curved canopy. It must be undone by the
        // matching Restore, or everything drawn later would be cut to this shape. The outline is
        // stroked again afterwards because the stripes cover its inner half.
        c.Save(); c.ClipPath(canopy, SKClipOperation.Intersect, true);
        using (var w = new SKPaint { Color = Hex(0xFFF5E6), IsAntialias = true }) { c.DrawRect(x - 55, y - 100, 35, 140, w); c.DrawRect(x + 20, y - 100, 35, 140, w); }
        c.Restore();
        Stroke(c, canopy, L);
    }

    private static void Snow(SKCanvas c, Random rng)
    {
        Fill(c, Hex(0xC9D9EE), new SKRect(0, 0, Width, 320));
        Shape(c, Smooth(P(-100, 330), P(200, 170), P(450, 290), P(750, 150), P(1200, 320), P(1200, 420), P(-100, 420)), Hex(0xE6EEF9), L, 0);
        Fill(c, Hex(0xF3F7FC), new SKRect(0, 360, Width, Height));
        using (var drift = new SKPaint { Color = Hex(0xE8EFF8), IsAntialias = true })
            for (int i = 0; i < 14; i++)
                c.DrawOval((float)rng.NextDouble() * Width, 450 + (float)rng.NextDouble() * 1300, 160 + rng.Next(120), 40 + rng.Next(30), drift);
        // Flakes fall over the whole canvas, sky included, but are drawn before the pines and the
        // bottom band, so none lie on top of those.
        Dots(c, rng, new SKRect(0, 0, Width, Height), 120, Hex(0xFFFFFF).WithAlpha(200), 4, 9);
        foreach (var (x, y) in Margins(rng, 5, 70)) Pine(c, x, y, 0.8f + (float)rng.NextDouble() * 0.3f);
        Fill(c, Hex(0xE1EAF6), new SKRect(0, 1770, Width, Height));
    }

    private static void Pine(SKCanvas c, float x, float y, float k)
    {
        Shape(c, RoundRect(x - 14 * k, y + 60 * k, x + 14 * k, y + 130 * k, 6), Hex(0x8A5A3C), L, 0);
        // Tiers go from top to bottom, each 55k lower and 22k wider per side than the last. Being
        // 90k tall they overlap by 35k, and the lowest ends at y + 80k, covering the top of the
        // trunk at y + 60k.
        for (int i = 0; i < 3; i++)
        {
            float top = y - 120 * k + i * 55 * k, half = (55 + i * 22) * k;
            Shape(c, Soft(10, P(x, top), P(x + half, top + 90 * k), P(x - half, top + 90 * k)), Hex(0x3F9A6B), L, 0);
            Shape(c, Soft(6, P(x - half * 0.8f, top + 78 * k), P(x + half * 0.8f, top + 78 * k), P(x + half * 0.9f, top + 90 * k), P(x - half * 0.9f, top + 90 * k)), Hex(0xFFFFFF), 0, 0);
        }
    }

    private static void Market(SKCanvas c, Random rng)
    {
        Fill(c, Hex(0x2E2A5A), new SKRect(0, 0, Width, 330));
        Dots(c, rng, new SKRect(0, 0, Width, 300), 40, Hex(0xFFF5C0), 2, 5);
        Shape(c, Circle(900, 120, 55), Hex(0xFFF1B8), L, 8);
        // lantern strings across the top band
        for (int s = 0; s < 2; s++)
        {
            float y0 = 150 + s * 70;
            using var wire = new SKPath(); wire.MoveTo(0, y0); wire.QuadTo(Width / 2f, y0 + 70, Width, y0);
            Stroke(c, wire, 4, Hex(0x1B1838));
            for (int i = 1; i < 9; i++)
            {
                // The wire is a quadratic curve with its control point midway and 70 px down, so x
                // is t * Width and the sag is 2t(1 - t) * 70. For i = 3 on the first string, t is
                // 1/3, x is 360 and y is about 181. Changing the wire's sag means changing the 140
                // here as well.
                float t = i / 9f, x = t * Width, y = y0 + 140 * t * (1 - t); // on the wire's curve
                var col = (i + s) % 2 == 0 ? Hex(0xE8323C) : Hex(0xFFB23F);
                Shape(c, Oval(x, y + 28, 22, 26), col, 4, 4);
            }
        }
        var ground = Hex(0x544A82);
        Fill(c, ground, new SKRect(0, 330, Width, Height));
        using (var brick = new SKPaint { Color = Hex(0x5B5189), IsAntialias = true, StrokeWidth = 4, Style = SKPaintStyle.Stroke })
            for (int y = 360, row = 0; y < 1760; y += 70, row++)
            {
                c.DrawLine(0, y, Width, y, brick);
                for (int bx = row % 2 * 70; bx < Width; bx += 140) c.DrawLine(bx, y, bx, y + 70, brick);
            }
        // warm glow pools near the stalls, faint enough to keep the board calm
        using (var glow = new SKPaint { IsAntialias = true })
            foreach (var (gx, gy) in new[] { (0f, 800f), (1080f, 1100f), (0f, 1450f), (1080f, 600f) })
            {
                // The gradient reaches zero alpha at 330 px, the radius of the circle, so no rim
                // shows. Centres lie on the canvas sides; level with a centre, the glow has
                // dropped from alpha 60 to about 25 at the edge of the board.
                glow.Shader = SKShader.CreateRadialGradient(P(gx, gy), 330, [Hex(0xFFB23F).WithAlpha(60), Hex(0xFFB23F).WithAlpha(0)], SKShaderTileMode.Clamp);
                c.DrawCircle(gx, gy, 330, glow);
            }
        var m = Margins(rng, 4, 70).ToList();
        for (int i = 0; i < m.Count; i++) Stall(c, m[i].X, m[i].Y, i);
        Fill(c, Hex(0x3E3668), new SKRect(0, 1770, Width, Height));
    }

    private static void Stall(SKCanvas c, float x, float y, int i)
    {
        var col = i % 3 == 0 ? Hex(0xE8323C) : i % 3 == 1 ? Hex(0x3BB3A8) : Hex(0xF2A93C);
        Shape(c, RoundRect(x - 70, y + 30, x + 70, y + 140, 10), Hex(0x8A5A3C), L, 0);
        var awning = Soft(6, P(x - 90, y + 40), P(x - 70, y - 20), P(x + 70, y - 20), P(x + 90, y + 40));
        Shape(c, awning, col, L, 0);
        // Stripes 25 px wide, every 50 px, are clipped to the slanted awning. As with the
        // umbrella, the clip is dropped before the outline is redrawn over them.
        c.Save(); c.ClipPath(awning, SKClipOperation.Intersect, true);
        using (var w = new SKPaint { Color = Hex(0xFFF5E6), IsAntialias = true }) for (float sx = x - 90; sx < x + 90; sx += 50) c.DrawRect(sx, y - 30, 25, 80, w);
        c.Restore(); Stroke(c, awning, L);
        Shape(c, Oval(x, y + 60, 40, 14), Hex(0xFFE38A), 4, 0);
    }

    // ---------------------------------------------------------------- title banners

    private static void Title(int map, string name, SKCanvas c)
    {
        // The last arm serves map 5 and any other number, unlike Map, which throws on a number it
        // does not know.
        var (ribbon, emblemBg) = map switch
        {
            1 => (Hex(0x5DBB4A), Hex(0xFFF3C4)),
            2 => (Hex(0x3C7DDC), Hex(0xE6EEF9)),
            3 => (Hex(0x2FB5D8), Hex(0xFFE7B0)),
            4 => (Hex(0x6FA8DC), Hex(0xFFFFFF)),
            _ => (Hex(0x8E5BD6), Hex(0x2E2A5A)),
        };
        // ribbon tails, band, round emblem on the left
        Shape(c, Poly(P(40, 150), P(110, 120), P(110, 240), P(40, 250), P(70, 200)), Shade(ribbon, 0.8f), L);
        Shape(c, Poly(P(760, 150), P(690, 120), P(690, 240), P(760, 250), P(730, 200)), Shade(ribbon, 0.8f), L);
        // Painted after the tails so that it covers their inner 20 px on each side, which makes
        // them look folded behind the ribbon.
        var band = new SKPath();
        band.MoveTo(90, 100); band.QuadTo(400, 60, 710, 100); band.LineTo(710, 225); band.QuadTo(400, 185, 90, 225); band.Close();
        Shape(c, band, ribbon, 8, 12);
        using var disc = Circle(150, 150, 118);
        Shape(c, disc, emblemBg, 8, 12);
        c.Save();
        // Some emblems are larger than the disc: the umbrella pole ends 150 px below the centre,
        // while the radius is 118. Clipping trims them, and the rim is stroked again after Restore
        // because the art may have painted over its inner half.
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        Emblem(map, c, 150, 150);
        c.Restore();
        Stroke(c, disc, 8);
        Lettering.Draw(c, name, 460, 150, 78, Hex(0xFFFFFF), 6, 460);
    }

    private static void Emblem(int map, SKCanvas c, float x, float y)
    {
        switch (map)
        {
            case 1: Tree(c, x, y - 5, 0.8f); break;
            case 2:
                Shape(c, RoundRect(x - 70, y - 40, x - 15, y + 70, 6), Hex(0xB9C7E0), L);
                Shape(c, RoundRect(x - 10, y - 80, x + 55, y + 70, 6), Hex(0xC9BFE0), L);
                using (var w = new SKPaint { Color = Hex(0xFFE38A) }) for (float wy = y - 60; wy < y + 50; wy += 30) { c.DrawRect(x + 5, wy, 14, 16, w); c.DrawRect(x + 30, wy, 14, 16, w); }
                Lamp(c, x + 80, y - 10);
                break;
            case 3:
                Shape(c, Circle(x + 40, y - 50, 32), Hex(0xFFC93C), L);
                Umbrella(c, x - 10, y - 20);
                break;
            case 4:
                // Six arms 60 degrees apart, each a 22 px ink line under a 10 px coloured one,
                // which leaves a 6 px outline. Each arm's ink crosses the earlier arms near the
                // centre, so the hub is drawn last to hide the crossing.
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    var tip = P(x + 85 * MathF.Cos(a), y + 85 * MathF.Sin(a));
                    Line(c, 22, Ink, P(x, y), tip);
                    Line(c, 10, Hex(0x6FA8DC), P(x, y), tip);
                }
                Shape(c, Circle(x, y, 22), Hex(0x6FA8DC), L);
                break;
            default:
                Line(c, 6, Ink, P(x, y - 110), P(x, y - 70));
                Shape(c, Oval(x, y, 70, 80), Hex(0xE8323C), L, 12);
                // At rx 0 the rib is straight; at 40 it runs from x + 32 out to x + 46 at
                // mid-height and back, following the lantern's bulge. The two caps come afterwards
                // and cover the rib ends and the end of the string.
                for (int rx = -40; rx <= 40; rx += 40) { using var rib = new SKPath(); rib.MoveTo(x + rx * 0.8f, y - 75); rib.QuadTo(x + rx * 1.5f, y, x + rx * 0.8f, y + 75); Stroke(c, rib, 5, Shade(Hex(0xE8323C), 0.6f)); }
                Shape(c, RoundRect(x - 35, y - 92, x + 35, y - 70, 6), Hex(0xFFC93C), 5);
                Shape(c, RoundRect(x - 35, y + 70, x + 35, y + 92, 6), Hex(0xFFC93C), 5);
                break;
        }
    }
}
