/*
 * Builds the drawing jobs for rating medals, title emblems and avatar portraits. Jobs pairs a name
 * with a delegate that draws only when it is run; Medal, TitleEmblem and Avatar then paint back to
 * front on the canvas they are given, so the order of their statements decides what hides what.
 * Avatar draws no features itself: it picks variant numbers from AvatarFaces, scales the canvas to
 * face pixels and hands each part to FaceParts in FaceFrame's sorting order.
 */
using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Speed-rating medals, the title ladder's emblems and avatar portraits. The medals and emblems are the sprites of
/// the rating and title display objects (templates "Power_S", "title_01" …), so their addresses differ from those.
/// </summary>
internal static class Badges
{
    private const float L = 7f;
    private static readonly SKColor GoldC = Hex(0xFFC93C), Silver = Hex(0xC9D3E0), Bronze = Hex(0xD98B4A), Ruby = Hex(0xE8323C), Sky = Hex(0x3C9BDC);

    /// <summary>
    /// Runs lazily: a job exists only once the caller enumerates to it, and its picture only once
    /// its delegate runs. A full pass yields 4 medals, 10 emblems and 8 portraits, 22 jobs.
    /// </summary>
    public static IEnumerable<SpriteJob> Jobs()
    {
        foreach (var r in new[] { "S", "A", "B", "C" })
        {
            string rating = r;
            yield return new SpriteJob($"badge_power_{rating}", () => Raster.Draw(300, 300, c => Medal(rating, c)));
        }
        for (int t = 1; t <= 10; t++)
        {
            // The copy matters: a for loop has one variable for all passes, so a delegate run
            // after the loop would otherwise see t = 11.
            int rank = t;
            yield return new SpriteJob($"badge_title_{rank:00}", () => Raster.Draw(300, 300, c => TitleEmblem(rank, c)));
        }
        for (int a = 1; a <= 8; a++)
        {
            int n = a;
            yield return new SpriteJob($"avatar_{n:00}", () => Raster.Draw(200, 200, c => Avatar(n, c)));
        }
    }

    private static void Medal(string rating, SKCanvas c)
    {
        var (metal, ribbon) = rating switch
        {
            "S" => (GoldC, Ruby),
            "A" => (Silver, Sky),
            "B" => (Bronze, Hex(0x5DBB4A)),
            _ => (Hex(0x9FB7C9), Hex(0x8E8AA8)),
        };
        // ribbon tails behind, then the medal; better ratings get a grander rim
        Shape(c, Poly(P(95, 170), P(60, 290), P(100, 265), P(130, 295), P(150, 190)), ribbon, L);
        // Mirror of the first tail about x = 150 (95 becomes 205, 60 becomes 240), darkened so
        // that the two read apart where they meet at (150, 190).
        Shape(c, Poly(P(205, 170), P(240, 290), P(200, 265), P(170, 295), P(150, 190)), Shade(ribbon, 0.85f), L);
        SKPath rim = rating switch
        {
            "S" => Star(150, 135, 128, 104, 16),
            "A" => ScallopRing(150, 135, 112, 14),
            "B" => Soft(20, Enumerable.Range(0, 8).Select(i => P(150 + 115 * MathF.Cos(i * MathF.PI / 4 + MathF.PI / 8), 135 + 115 * MathF.Sin(i * MathF.PI / 4 + MathF.PI / 8))).ToArray()),
            _ => Circle(150, 135, 108),
        };
        Shape(c, rim, metal, L, 12);
        Shape(c, Circle(150, 135, 82), Light(metal, 0.25f), L, 10);
        Lettering.Draw(c, rating, 150, 137, 120, rating == "S" ? Ruby : Shade(metal, 0.55f), 7);
        Gloss(c, 105, 85, 22, 12, 150);
        if (rating == "S")
            foreach (var (x, y) in new[] { (40f, 40f), (262f, 52f), (270f, 215f) }) Shape(c, Star(x, y, 20, 8, 4), White, 5, 0);
    }

    /// <summary>
    /// Joins a disc with n bumps into one path, so a single outline follows the scallops. With r =
    /// 112 the disc has radius 106 and the bumps, centred at 102 with radius 20, reach 122.
    /// </summary>
    private static SKPath ScallopRing(float cx, float cy, float r, int n)
    {
        var parts = new List<SKPath> { Circle(cx, cy, r - 6) };
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            parts.Add(Circle(cx + (r - 10) * MathF.Cos(a), cy + (r - 10) * MathF.Sin(a), 20));
        }
        return Union([.. parts]);
    }

    private static void TitleEmblem(int rank, SKCanvas c)
    {
        // grandeur grows with rank: plain disc, metal shields, laurels, wings, crown and burst at the top
        var metal = rank switch { <= 1 => Hex(0xC08A5A), <= 3 => Bronze, <= 5 => Silver, _ => GoldC };
        // Painted back to front: burst, wings and laurel come before the body so that it covers
        // their inner ends; crown and gems come after it.
        if (rank >= 10) Shape(c, Star(150, 155, 148, 110, 20), Hex(0xFFE38A), L, 0);
        if (rank >= 6) Wings(c, rank >= 9 ? 1.15f : 1f);
        if (rank >= 7) Laurel(c);
        SKPath body = rank switch
        {
            1 => Circle(150, 160, 90),
            2 => Circle(150, 160, 98),
            _ => Shield(150, 165, rank >= 5 ? 112 : 100),
        };
        Shape(c, body, metal, L, 14);
        var inner = rank <= 2 ? Circle(150, 160, 68) : Shield(150, 168, rank >= 5 ? 84 : 74);
        Shape(c, inner, rank >= 8 ? Ruby : rank >= 4 ? Sky : Light(metal, 0.3f), 6, 8);
        Magnifier(c, 150, 160, rank >= 5 ? 30 : 26);
        // Counts 1 to 5 and starts again: rank 5 gives 5 pips, rank 6 gives 1, rank 10 gives 5.
        // The row stays centred on 150, so 3 pips sit at 120, 150 and 180.
        int pips = (rank - 1) % 5 + 1;
        for (int i = 0; i < pips; i++)
        {
            float x = 150 + (i - (pips - 1) / 2f) * 30;
            Shape(c, Star(x, 262, 15, 7, 5), rank > 5 ? White : GoldC, 4, 0);
        }
        if (rank >= 8) Crown(c, 150, 55, rank >= 9 ? 1.2f : 1f);
        if (rank >= 9) foreach (var x in new[] { 110f, 190f }) Shape(c, Circle(x, 200, 10), Hex(0x5CF2E8), 4, 0);
        Gloss(c, 110, 110, 20, 10, 130);
    }

    private static SKPath Shield(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + r * 0.5f, cy - r * 0.75f, cx + r * 0.9f, cy - r * 0.8f);
        p.CubicTo(cx + r, cy + r * 0.1f, cx + r * 0.6f, cy + r * 0.75f, cx, cy + r);
        p.CubicTo(cx - r * 0.6f, cy + r * 0.75f, cx - r, cy + r * 0.1f, cx - r * 0.9f, cy - r * 0.8f);
        p.QuadTo(cx - r * 0.5f, cy - r * 0.75f, cx, cy - r);
        p.Close();
        return p;
    }

    private static void Wings(SKCanvas c, float k)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var feathers = new List<SKPath>();
            for (int i = 0; i < 4; i++)
            {
                float x = 150 + side * (78 + i * 9) * k, y = 100 + i * 26;
                feathers.Add(Oval(x, y, 36 * k - i * 3, 15));
            }
            Shape(c, Union([.. feathers]), White, L, 4);
        }
    }

    private static void Laurel(SKCanvas c)
    {
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                // leaves climb from the bottom of the emblem up each side
                float deg = 105 + i * 24, a = deg * MathF.PI / 180;
                // The two minus signs cancel, leaving 150 + side * 118 * cos(a). The cosine is
                // negative from 105 to 225 degrees, so side = 1 is the left branch: its first leaf
                // is near (119, 284), its last near (67, 87).
                float x = 150 - side * 118 * MathF.Cos(a) * -1, y = 170 + 118 * MathF.Sin(a);
                var leaf = Oval(x, y, 20, 9);
                leaf.Transform(SKMatrix.CreateRotationDegrees(side * (deg + 90), x, y));
                Shape(c, leaf, Hex(0x5DBB4A), 5, 3);
            }
    }

    private static void Crown(SKCanvas c, float cx, float cy, float k)
    {
        Shape(c, Soft(4, P(cx - 50 * k, cy + 25 * k), P(cx - 55 * k, cy - 25 * k), P(cx - 25 * k, cy), P(cx, cy - 35 * k), P(cx + 25 * k, cy), P(cx + 55 * k, cy - 25 * k), P(cx + 50 * k, cy + 25 * k)), GoldC, 6, 6);
        Shape(c, Circle(cx, cy + 8 * k, 8 * k), Ruby, 4, 0);
    }

    /// <summary>
    /// Draws the handle before the glass so that the ring covers the joint. Handle and ring are
    /// each stroked twice, the first 8 px wider, which leaves a 4 px rim on both sides.
    /// </summary>
    public static void Magnifier(SKCanvas c, float x, float y, float r)
    {
        Line(c, r * 0.55f + 8, Ink, P(x + r * 0.7f, y + r * 0.7f), P(x + r * 1.6f, y + r * 1.6f));
        Line(c, r * 0.55f, Hex(0x8A5A3C), P(x + r * 0.75f, y + r * 0.75f), P(x + r * 1.55f, y + r * 1.55f));
        using var ring = Circle(x, y, r);
        Flat(c, ring, Hex(0xD8F1FF).WithAlpha(220));
        Stroke(c, ring, r * 0.3f + 8);
        Stroke(c, ring, r * 0.3f, Hex(0xFFC93C));
        Gloss(c, x - r * 0.35f, y - r * 0.35f, r * 0.25f, r * 0.16f, 230);
    }

    /// <summary>
    /// Row n - 1 belongs to avatar n, so Jobs must not count past the rows here. The numbers are
    /// FaceParts variants.
    /// </summary>
    private static readonly (int Face, int Head, int Ear, int Eye, int Nose, int Mouth, uint Bg)[] AvatarFaces =
    [
        (1, 1, 1, 2, 1, 1, 0xFFD9A0), (2, 7, 5, 9, 6, 10, 0xBFE3F2), (3, 4, 4, 7, 2, 4, 0xC9E8B4), (6, 9, 1, 5, 12, 9, 0xF2C9E0),
        (8, 8, 6, 1, 4, 11, 0xFFE3A8), (10, 11, 3, 13, 3, 6, 0xD9CFF2), (4, 6, 2, 6, 7, 12, 0xBFE8E0), (5, 2, 5, 16, 9, 3, 0xFFC9B8),
    ];

    private static void Avatar(int n, SKCanvas c)
    {
        var a = AvatarFaces[n - 1];
        using var disc = Circle(100, 100, 94);
        Shape(c, disc, Hex(a.Bg), 6, 10);
        c.Save();
        c.ClipPath(disc, SKClipOperation.Intersect, true);
        // the whole face, scaled so it fills the disc, ears to crown
        c.Translate(100, 118);
        // A face pixel (x, y) lands at (100 + 0.3x, 118 + 0.3y): the head sprite's top at -328
        // comes to about y = 20, inside the disc.
        c.Scale(0.3f);
        var ids = new Dictionary<string, int> { ["face"] = a.Face, ["head"] = a.Head, ["ear"] = a.Ear, ["eye"] = a.Eye, ["nose"] = a.Nose, ["mouth"] = a.Mouth };
        foreach (var part in FaceFrame.Parts.OrderBy(p => p.Order))
        {
            c.Save();
            // Cuts each part to its sprite's rectangle, so nothing shows here that would lie
            // outside that part's own sprite.
            c.ClipRect(new SKRect(part.CenterX - part.Width / 2f, part.CenterY - part.Height / 2f, part.CenterX + part.Width / 2f, part.CenterY + part.Height / 2f));
            FaceParts.Draw(part, ids[part.Kind], c);
            c.Restore();
        }
        c.Restore();
        // The face has painted over the disc's outline, so it is stroked again, after Restore
        // because the clip would cut away its outer half.
        Stroke(c, disc, 6);
    }
}
