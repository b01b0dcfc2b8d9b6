/*
 * Paints a numbered variant of a face, head, ear pair, eye pair, nose or mouth onto a canvas whose
 * coordinates are already face pixels. Draw is the entry point: it picks the painter by the part's
 * kind, and the painter picks the variant in a switch that rejects numbers it does not know.
 * Within a variant, later statements cover earlier ones, so many details depend on order, and
 * outlines that get overpainted are stroked a second time. Positions must stay within the sprite
 * rectangles set in FaceFrame, for example x from -232 to 232 and y from -328 to -152 for heads.
 */
using SkiaSharp;
using static CrowdSleuth.ArtGen.Toon;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// Draws the face parts in face pixels (origin at the base face's centre, y down). Variants 1-12 suit every map,
/// 13-22 come in pairs per map. Every variant has its own silhouette, so colour is never the only difference.
/// </summary>
internal static class FaceParts
{
    /// <summary>
    /// The switches below know 1 to 22 and throw on other numbers, so raising this needs a new case
    /// for the face outline, head, ear, eye, nose and mouth.
    /// </summary>
    public const int VariantCount = 22;
    private const float L = 10f; // outline width in face pixels

    // a middle skin tone: ears sit beside base faces of every tone
    private static readonly SKColor Ear = Hex(0xE3AE82);
    /// <summary>
    /// SkinNose lays this over the face at partial opacity, so the tone seen in a figure is a mix
    /// of this and the skin beneath.
    /// </summary>
    private static readonly SKColor NoseTone = Hex(0xB8644A);
    private static readonly SKColor Lip = Hex(0x9E2B3A);
    private static readonly SKColor Mouthy = Hex(0x5A1A2A);
    private static readonly SKColor Tongue = Hex(0xF07A8C);
    private static readonly SKColor Tooth = Hex(0xFFFDF5);
    private static readonly SKColor Gold = Hex(0xFFC93C);
    private static readonly SKColor Brown = Hex(0x6B3E26);
    private static readonly SKColor Dark = Hex(0x3A2A3E);

    /// <summary>
    /// DrawFace picks from this by index, so changing the order or the length changes the tone of
    /// existing face variants.
    /// </summary>
    public static readonly SKColor[] Skins =
    [
        Hex(0xF9D3B0), Hex(0xE8B48A), Hex(0xFFE2CC), Hex(0xC98A5E), Hex(0xA86B47), Hex(0xF4BFA8), Hex(0x7E4E35), Hex(0xDDAA80),
    ];

    /// <summary>
    /// DrawHead picks by v modulo the length, so heads eight apart share a colour: 1 and 9 both
    /// take index 1. Hats with fixed colours ignore it.
    /// </summary>
    private static readonly SKColor[] HairColours =
    [
        Hex(0x3B2A20), Hex(0xF2C14E), Hex(0xC8553D), Hex(0x6B3E26), Hex(0x2D2D3A), Hex(0x8E5BD6), Hex(0xE07A2E), Hex(0x4A7BD0),
    ];

    /// <summary>
    /// Expects the origin at the base face's centre and paints without clearing or clipping; the
    /// caller sets up both. The part supplies only its Kind here, not its size or centre. An
    /// unknown kind throws before anything is drawn.
    /// </summary>
    public static void Draw(FaceFrame.Part part, int v, SKCanvas c)
    {
        switch (part.Kind)
        {
            case "face": DrawFace(v, c); break;
            case "head": DrawHead(v, c); break;
            case "ear": DrawEars(v, c); break;
            case "eye": DrawEyes(v, c); break;
            // noses and mouths are drawn a size up so that they also read inside their clue boxes
            case "nose": c.Save(); c.Scale(1.35f, 1.35f, 0, NY + 10); DrawNose(v, c); c.Restore(); break;
            // Scaling about (0, MY) keeps the mouth's middle in place and moves the rest outwards:
            // a point 50 px below MY ends 60 px below it. Save and Restore keep the scale from
            // reaching whatever the caller draws next.
            case "mouth": c.Save(); c.Scale(1.2f, 1.2f, 0, MY); DrawMouth(v, c); c.Restore(); break;
            default: throw new ArgumentOutOfRangeException(nameof(part));
        }
    }

    // ---------------------------------------------------------------- base faces

    public static SKPath FaceOutline(int v) => v switch
    {
        1 => Circle(0, 5, 205),
        2 => Oval(0, 10, 172, 228),
        3 => RoundRect(-192, -200, 192, 218, 70),
        4 => RoundRect(-150, -215, 150, 245, 140),
        5 => Smooth(P(0, -210), P(140, -185), P(175, -40), P(222, 120), P(150, 225), P(0, 240), P(-150, 225), P(-222, 120), P(-175, -40), P(-140, -185)),
        6 => Smooth(P(0, -175), P(120, -215), P(210, -140), P(195, 40), P(90, 170), P(0, 245), P(-90, 170), P(-195, 40), P(-210, -140), P(-120, -215)),
        7 => Soft(110, P(0, -235), P(215, -10), P(0, 245), P(-215, -10)),
        8 => Oval(0, 15, 230, 190),
        9 => Soft(60, P(-110, -210), P(110, -210), P(215, 10), P(110, 230), P(-110, 230), P(-215, 10)),
        10 => Smooth(P(0, -215), P(175, -150), P(200, 20), P(120, 185), P(0, 230), P(-120, 185), P(-200, 20), P(-175, -150)),
        11 => Union(Circle(0, -10, 190), Circle(-115, 105, 115), Circle(115, 105, 115), Circle(0, 130, 110)),
        12 => Smooth(P(-20, -210), P(150, -190), P(200, -40), P(185, 130), P(60, 230), P(-120, 215), P(-195, 90), P(-160, -70), P(-175, -160)),
        13 => Union(Circle(0, 10, 175), Circle(-150, -110, 70), Circle(150, -110, 70), Circle(-195, 30, 60), Circle(195, 30, 60), Circle(-140, 160, 70), Circle(140, 160, 70), Circle(0, -175, 70), Circle(0, 200, 60)),
        14 => Leaf(),
        15 => Soft(20, P(-100, -195), P(100, -195), P(225, -85), P(225, 100), P(100, 215), P(-100, 215), P(-225, 100), P(-225, -85)),
        16 => Soft(70, P(-215, -205), P(215, -205), P(160, 230), P(-160, 230)),
        17 => Union(Oval(0, -20, 200, 190), Circle(-150, 120, 60), Circle(-75, 170, 60), Circle(0, 185, 60), Circle(75, 170, 60), Circle(150, 120, 60)),
        18 => Smooth(P(0, -240), P(110, -120), P(200, 40), P(160, 190), P(0, 240), P(-160, 190), P(-200, 40), P(-110, -120)),
        19 => Circle(0, 10, 240),
        20 => Oval(0, -5, 180, 215),
        21 => RoundRect(-215, -200, 215, 220, 120),
        22 => Scallop(0, 10, 205, 16, 18),
        _ => throw new ArgumentOutOfRangeException(nameof(v)),
    };

    /// <summary>A leaf: pointed at both ends, full in the cheeks, tilted.</summary>
    private static SKPath Leaf()
    {
        // Two mirrored curves joined at the tips. A cubic with both control points at x = 228
        // reaches three quarters of that, so the leaf is 171 px wide on each side before it is
        // tilted.
        var p = new SKPath();
        p.MoveTo(0, -256);
        p.CubicTo(228, -175, 228, 175, 0, 256);
        p.CubicTo(-228, 175, -228, -175, 0, -256);
        p.Close();
        // tilted like a leaf on a twig
        p.Transform(SKMatrix.CreateRotationDegrees(30, 0, 0));
        // After the turn the upper tip has moved from (0, -256) to about (128, -222), up and to
        // the right. The new path belongs to the caller.
        return p;
    }

    /// <summary>
    /// Merges a disc with n bumps so that one outline runs round the scallops. Bump centres lie at
    /// r - bump and their radius is 1.9 * bump, so the edge reaches r + 0.9 * bump: 205 and 16 give
    /// about 219. With n = 0 only the disc remains.
    /// </summary>
    private static SKPath Scallop(float cx, float cy, float r, float bump, int n)
    {
        var circles = new List<SKPath> { Circle(cx, cy, r - bump * 0.6f) };
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            circles.Add(Circle(cx + (r - bump) * MathF.Cos(a), cy + (r - bump) * MathF.Sin(a), bump * 1.9f));
        }
        return Union([.. circles]);
    }

    /// <summary>
    /// Paints the base face and then the extras of variants 19 to 21. Other parts are separate
    /// sprites laid over it, so no features are drawn here apart from the cheeks and a highlight.
    /// </summary>
    private static void DrawFace(int v, SKCanvas c)
    {
        // Steps of 3 through 8 tones visit each tone once before repeating, so neighbouring
        // variants differ: v = 1 takes index 3, v = 2 index 6, v = 3 index 1, and v = 9 is back at
        // 3.
        var skin = Skins[(v * 3) % Skins.Length];
        if (v == 19)
        {
            // fur hood ring around the face
            var ring = Scallop(0, 10, 245, 22, 20);
            // The hood goes down first as a filled shape, and the smaller face disc then covers
            // its middle, which leaves a ring. This variant returns early and does not use
            // FaceOutline.
            Shape(c, ring, Hex(0xF3EEE6), L);
            Shape(c, Circle(0, 15, 182), skin, L);
            Blush(c, skin);
            return;
        }
        // Also the range check: v = 0 or 23 still finds a skin tone above, and is rejected here
        // before anything is painted.
        using var face = FaceOutline(v);
        Shape(c, face, skin, L, 16);
        Blush(c, skin);
        if (v == 20)
        {
            // knitted scarf wrapped under the chin, tail hanging on the left
            var scarf = Soft(30, P(-230, 150), P(230, 150), P(215, 235), P(-215, 235));
            Shape(c, scarf, Hex(0xD9434F), L);
            // Eight slanted knit lines, at x = -190, -142 and so on to 146; the next step, 194, is
            // past the limit. They come before the tail so that it covers those beneath it.
            for (int x = -190; x <= 190; x += 48) Line(c, 6, Shade(Hex(0xD9434F), 0.7f), P(x, 160), P(x + 10, 225));
            Shape(c, Soft(20, P(-200, 200), P(-130, 200), P(-140, 256), P(-205, 256)), Hex(0xD9434F), L);
        }
        if (v == 21)
        {
            // Three vertical seams at -120, 0 and 120, in a darker shade of the face's own skin so
            // that they suit whichever tone was picked.
            for (int x = -120; x <= 120; x += 120) Line(c, 5, Shade(skin, 0.85f), P(x, -185), P(x, 205));
        }
    }

    private static void Blush(SKCanvas c, SKColor skin)
    {
        // An alpha of 70 out of 255 lets the skin show through, so one pink works on light and
        // dark tones.
        using var paint = new SKPaint { IsAntialias = true, Color = Hex(0xFF6F7F).WithAlpha(70) };
        c.DrawOval(-118, 85, 34, 20, paint);
        c.DrawOval(118, 85, 34, 20, paint);
        Gloss(c, -95, -130, 40, 22, 60);
        _ = skin;
    }

    // ---------------------------------------------------------------- heads (hair and hats)

    private static SKPath Dome(float halfW, float top, float bottom)
    {
        // Builds a cap shape whose crown is one cubic. Its control points sit 30 px above top
        // because a cubic reaches only three quarters of the way to them: top = -250 and bottom =
        // -160 peak exactly at -250. Taller domes peak a little below top, so -300 and -170 give
        // -290.
        var p = new SKPath();
        p.MoveTo(-halfW, bottom);
        p.CubicTo(-halfW, top - 30, halfW, top - 30, halfW, bottom);
        // The underside bends upwards: with its control point 28 px above bottom, the curve's
        // middle is 14 px above it, which leaves an arched hairline.
        p.QuadTo(0, bottom - 28, -halfW, bottom);
        p.Close();
        return p;
    }

    /// <summary>
    /// Draws hair or a hat above the forehead. Where a hat sits on hair, the dome of hair is
    /// painted first. Shapes should stay between y = -328 and -152, the edges of the head sprite.
    /// </summary>
    private static void DrawHead(int v, SKCanvas c)
    {
        var hair = HairColours[v % HairColours.Length];
        switch (v)
        {
            case 1: // spiky hair: a cap of hair with spikes fanning out along its crown
            {
                var spikes = new List<SKPath> { Dome(212, -250, -160) };
                for (int i = 0; i < 7; i++)
                {
                    // Seven directions from 200 to about 340 degrees. With y pointing down, 270 is
                    // straight up, so the fan runs from the left over the top to the right.
                    float a = (200 + i * 23.3f) * MathF.PI / 180;
                    float bx = 165 * MathF.Cos(a), by = -185 + 60 * MathF.Sin(a);
                    float tx = 250 * MathF.Cos(a), ty = -185 + 140 * MathF.Sin(a);
                    // Half the spike's base, laid along the crown instead of across it. At the top
                    // spike it is about (48, 0), which makes that base 96 px wide.
                    float nx = -MathF.Sin(a) * 48, ny = MathF.Cos(a) * 30;
                    // The tip is held inside the sprite: the first spike would reach x = -235 and
                    // is kept at -228, and the middle one would reach y = -325 and is kept at
                    // -324.
                    spikes.Add(Poly(P(bx - nx, by - ny), P(Math.Clamp(tx, -228, 228), Math.Max(ty, -324)), P(bx + nx, by + ny)));
                }
                // Cap and spikes are merged before drawing; drawn one by one, each would show its
                // own outline across the hair.
                Shape(c, Union([.. spikes]), hair, L);
                Line(c, 6, Shade(hair, 0.6f), P(-60, -190), P(-30, -165));
                Line(c, 6, Shade(hair, 0.6f), P(40, -195), P(70, -168));
                break;
            }
            case 2: // bowl cut: low rounded top, straight fringe, side locks to the cheeks
            {
                var bowl = new SKPath();
                // The curve only reaches three quarters of the way to its control points, so the
                // crown peaks at y = -278, not -320.
                bowl.MoveTo(-218, -152); bowl.CubicTo(-225, -320, 225, -320, 218, -152);
                // The inner corners step up from -152 to -182, which leaves the fringe 30 px
                // higher than the side locks.
                bowl.LineTo(185, -152); bowl.LineTo(175, -182); bowl.LineTo(-175, -182); bowl.LineTo(-185, -152); bowl.Close();
                Shape(c, bowl, hair, L);
                for (int x = -160; x <= 160; x += 64) Line(c, 5, Shade(hair, 0.6f), P(x, -215), P(x, -188));
                break;
            }
            case 3: // mohawk
            {
                var pts = new List<SKPoint> { P(-55, -165) };
                // Adds a notch and a tip on each pass. Tips go from (-40, -305) to (48, -321) and
                // notches from -240 to -280, so the crest climbs to the right and still ends below
                // the sprite's top at -328.
                for (int i = 0; i < 5; i++) { pts.Add(P(-55 + i * 22, -240 - i * 10)); pts.Add(P(-40 + i * 22, -305 - i * 4)); }
                pts.Add(P(60, -270)); pts.Add(P(55, -165));
                Shape(c, Soft(6, [.. pts]), Hex(0xE8407A), L);
                break;
            }
            case 4: // cap with visor to the right
                // The visor is painted before the dome, which then hides its inner end and makes
                // it look attached from behind.
                Shape(c, Soft(30, P(140, -215), P(232, -200), P(228, -172), P(120, -178)), Shade(Hex(0x3C7DDC), 0.85f), L);
                Shape(c, Dome(195, -300, -170), Hex(0x3C7DDC), L);
                Shape(c, Circle(0, -318, 14), Hex(0x3C7DDC), 7);
                Line(c, 6, Shade(Hex(0x3C7DDC), 0.6f), P(0, -305), P(0, -200));
                break;
            case 5: // beanie with pompom
                Shape(c, Dome(190, -285, -200), Hex(0x47B36B), L);
                // The cuff comes after the dome to cover its lower edge, and the ribs follow so
                // that they lie on the cuff only.
                Shape(c, RoundRect(-205, -222, 205, -160, 20), Shade(Hex(0x47B36B), 0.85f), L);
                for (int x = -180; x <= 180; x += 30) Line(c, 5, Shade(Hex(0x47B36B), 0.6f), P(x, -212), P(x, -170));
                Shape(c, Circle(0, -300, 26), Hex(0xFFF2D6), L);
                break;
            case 6: // top hat
                Shape(c, Oval(0, -178, 205, 24), Dark, L);
                Shape(c, RoundRect(-118, -326, 118, -178, 14), Dark, L);
                Shape(c, new SKPath().Also(p => p.AddRect(new SKRect(-118, -222, 118, -192))), Hex(0xC8283C), 0);
                // The hat band spans the crown's full width and has no outline of its own, so it
                // paints over the inner half of the crown's sides. The same rectangle is stroked
                // again to bring them back.
                Stroke(c, RoundRect(-118, -326, 118, -178, 14), L);
                break;
            case 7: // pigtails
                // Both bunches go behind the dome, while the ties come after it and mark where the
                // bunches meet the hair.
                Shape(c, Circle(-205, -215, 40), hair, L);
                Shape(c, Circle(205, -215, 40), hair, L);
                Shape(c, Dome(200, -295, -165), hair, L);
                Shape(c, Circle(-170, -225, 14), Hex(0xFF5E8A), 6);
                Shape(c, Circle(170, -225, 14), Hex(0xFF5E8A), 6);
                break;
            case 8: // afro
            {
                var blobs = new List<SKPath>();
                for (int i = 0; i < 9; i++)
                {
                    // Nine blobs in steps of 22.5 degrees along the upper half of an ellipse. The
                    // top one is centred at y = -278 with radius 50, so it just touches the
                    // sprite's upper edge at -328.
                    float a = MathF.PI + i * MathF.PI / 8;
                    blobs.Add(Circle(178 * MathF.Cos(a), -190 + 88 * MathF.Sin(a), 50));
                }
                // Fills the space inside the arc of blobs; without it the union would leave a gap
                // in the middle of the hair.
                blobs.Add(Oval(0, -230, 180, 80));
                Shape(c, Union([.. blobs]), hair, L);
                break;
            }
            case 9: // bun on top
                // The bun is painted before the dome, so only the part above the hair stays
                // visible.
                Shape(c, Circle(0, -290, 38), hair, L);
                Shape(c, Dome(200, -280, -168), hair, L);
                Line(c, 6, Shade(hair, 0.6f), P(-40, -262), P(40, -262));
                break;
            case 10: // crown
                Shape(c, Soft(6, P(-140, -178), P(-150, -300), P(-85, -240), P(0, -322), P(85, -240), P(150, -300), P(140, -178)), Gold, L);
                Shape(c, Circle(0, -220, 16), Hex(0xD93B4E), 6);
                Shape(c, Circle(-85, -205, 11), Hex(0x3B8FD9), 6);
                Shape(c, Circle(85, -205, 11), Hex(0x3BB36B), 6);
                break;
            case 11: // cowboy hat
            {
                var brim = new SKPath();
                // The lower edge runs from tip to tip through (0, -162), and the next two curves
                // come back through (0, -195). The tips at y = -215 lie higher than both, which
                // turns the brim up at the sides.
                brim.MoveTo(-232, -215); brim.QuadTo(-200, -160, 0, -162); brim.QuadTo(200, -160, 232, -215);
                brim.QuadTo(200, -185, 0, -195); brim.QuadTo(-200, -185, -232, -215); brim.Close();
                Shape(c, Soft(30, P(-115, -185), P(-105, -305), P(-40, -318), P(0, -295), P(40, -318), P(105, -305), P(115, -185)), Hex(0xB07A45), L);
                // Painted after the crown so that the brim covers its base and the hat reads as
                // one piece.
                Shape(c, brim, Hex(0xB07A45), L);
                break;
            }
            case 12: // headband over short hair, tails on the right
                Shape(c, Dome(205, -292, -168), hair, L);
                Shape(c, RoundRect(-212, -232, 212, -196, 16), Hex(0xF24B5B), L);
                Shape(c, Soft(10, P(200, -222), P(232, -250), P(226, -190)), Hex(0xF24B5B), 7);
                break;
            case 13: // park: bucket hat
                Shape(c, Soft(16, P(-135, -190), P(-115, -312), P(115, -312), P(135, -190)), Hex(0x8DBF5A), L);
                // Follows the crown for the same effect: the sloping brim hides the crown's lower
                // corners.
                Shape(c, Soft(20, P(-150, -200), P(150, -200), P(228, -160), P(-228, -160)), Shade(Hex(0x8DBF5A), 0.9f), L);
                break;
            case 14: // park: propeller beanie
                Shape(c, Dome(195, -270, -168), Hex(0xFFD23F), L);
                // The stripes are plain rectangles taller than the cap, so the cap's own shape is
                // used as a clip. This Dome, the one filled above and the one stroked below need
                // the same three numbers, or stripes and outline drift apart.
                c.Save(); c.ClipPath(Dome(195, -270, -168), SKClipOperation.Intersect, true);
                using (var p = new SKPaint { Color = Hex(0xE8404A), IsAntialias = true }) { c.DrawRect(-60, -330, 40, 200, p); c.DrawRect(110, -330, 40, 200, p); c.DrawRect(-170, -330, 40, 200, p); }
                c.Restore();
                // The stripes covered the inner half of the outline, so it is stroked again once
                // the clip is gone.
                Stroke(c, Dome(195, -270, -168), L);
                Line(c, 8, Ink, P(0, -270), P(0, -300));
                Shape(c, Oval(-55, -306, 55, 14), Hex(0x3C7DDC), 7);
                Shape(c, Oval(55, -306, 55, 14), Hex(0x47B36B), 7);
                break;
            case 15: // city: headphones over hair
                Shape(c, Dome(198, -285, -168), hair, L);
                // A 24 px stroke with a 10 px grey one on top leaves a 7 px rim on each side. The
                // cups come next and hide the open ends of the band at y = -180.
                using (var band = new SKPath()) { band.MoveTo(-205, -180); band.CubicTo(-215, -345, 215, -345, 205, -180); Stroke(c, band, 24); Stroke(c, band, 10, Hex(0x9AA3B5)); }
                Shape(c, RoundRect(-232, -230, -180, -155, 20), Hex(0xE8404A), L);
                Shape(c, RoundRect(180, -230, 232, -155, 20), Hex(0xE8404A), L);
                break;
            case 16: // city: tilted beret
                Shape(c, Dome(200, -250, -168), hair, L);
                Shape(c, Smooth(P(-205, -215), P(-120, -300), P(80, -310), P(200, -255), P(150, -215), P(-40, -205)), Hex(0x5B4BA8), L);
                Line(c, 9, Ink, P(40, -300), P(55, -322));
                break;
            case 17: // beach: straw hat
                Shape(c, Oval(0, -190, 232, 32), Hex(0xF2D27A), L);
                // The crown covers the middle of the brim, so the brim shows as a ring around it,
                // as if seen from slightly above.
                Shape(c, Dome(125, -315, -195), Hex(0xF2D27A), L);
                Shape(c, Soft(6, P(-124, -222), P(124, -222), P(122, -198), P(-122, -198)), Hex(0xE8404A), 6);
                // The upper end uses 0.9 * x, so the straw lines spread outwards: at x = 200 a
                // line runs from 180 to 200, while the one at 0 is upright.
                for (int x = -200; x <= 200; x += 40) Line(c, 4, Shade(Hex(0xF2D27A), 0.7f), P(x * 0.9f, -200), P(x, -178));
                break;
            case 18: // beach: bandana with knot tails
                Shape(c, Soft(12, P(205, -200), P(232, -180), P(228, -152), P(200, -170)), Hex(0x2F9BD8), L);
                Shape(c, Dome(205, -290, -172), Hex(0x2F9BD8), L);
                using (var dot = new SKPaint { Color = White, IsAntialias = true })
                    for (int i = 0; i < 7; i++) c.DrawCircle(-150 + i * 50, -230 - (i % 2) * 30, 9, dot);
                break;
            case 19: // snow: long stocking cap curling to the right
            {
                var cap = new SKPath();
                cap.MoveTo(-200, -185); cap.CubicTo(-190, -300, 40, -330, 150, -310); cap.QuadTo(185, -300, 175, -275);
                // The underside returns to the right in a hollow curve, so the narrow end at about
                // (175, -275) hangs free of the cap's body.
                cap.QuadTo(120, -290, 60, -275); cap.CubicTo(140, -260, 200, -230, 200, -185); cap.Close();
                Shape(c, cap, Hex(0xD9434F), L);
                Shape(c, RoundRect(-210, -215, 210, -158, 22), White, L);
                // Comes last so that the bobble covers the cap's blunt end.
                Shape(c, Circle(190, -290, 28), White, L);
                break;
            }
            case 20: // snow: trapper hat with side flaps
                Shape(c, RoundRect(-232, -225, -170, -152, 26), Hex(0x8A5A3C), L);
                Shape(c, RoundRect(170, -225, 232, -152, 26), Hex(0x8A5A3C), L);
                Shape(c, Dome(190, -300, -200), Hex(0x8A5A3C), L);
                // Scallop only supplies a path object here: Also empties it with Reset and puts in
                // the rounded rectangle that is drawn as the fur brim.
                Shape(c, Scallop(0, -205, 0, 0, 0).Also(p => { p.Reset(); p.AddRoundRect(new SKRect(-205, -240, 205, -192), 24, 24); }), Hex(0xF3EEE6), L);
                break;
            case 21: // night market: paper lantern hat
                Shape(c, Dome(180, -230, -170), hair, L);
                Shape(c, Oval(0, -262, 95, 52), Hex(0xE8323C), L);
                // Four ribs at -60, -20, 20 and 60. The control point lies at 1.5 * x, so each
                // bows outwards: the outer one passes x = 75 halfway down, which makes the lantern
                // look round.
                for (int x = -60; x <= 60; x += 40) { using var rib = new SKPath(); rib.MoveTo(x, -312); rib.QuadTo(x * 1.5f, -262, x, -212); Stroke(c, rib, 5, Shade(Hex(0xE8323C), 0.6f)); }
                Shape(c, RoundRect(-45, -325, 45, -305, 6), Gold, 6);
                Shape(c, RoundRect(-45, -220, 45, -200, 6), Gold, 6);
                Line(c, 7, Gold, P(95, -262), P(150, -230), P(150, -185));
                break;
            case 22: // night market: cat-ear headband
                Shape(c, Soft(14, P(-170, -225), P(-150, -325), P(-70, -260)), Dark, L);
                Shape(c, Soft(14, P(170, -225), P(150, -325), P(70, -260)), Dark, L);
                // The dome comes after the cat ears and hides their lower corners; the band is
                // then stroked over the hair.
                Shape(c, Dome(200, -270, -168), hair, L);
                using (var band = new SKPath()) { band.MoveTo(-200, -190); band.CubicTo(-190, -300, 190, -300, 200, -190); Stroke(c, band, 14, Dark); }
                break;
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }

    // ---------------------------------------------------------------- ears (both ears in one sprite)

    private static void DrawEars(int v, SKCanvas c)
    {
        // Two passes over one drawing: side = -1 draws at negative x as written, side = 1 first
        // flips the x axis, so a shape at -200 appears at 200.
        for (int side = -1; side <= 1; side += 2)
        {
            c.Save();
            if (side == 1) c.Scale(-1, 1);
            // left ear is drawn; the right one is its mirror, except the asymmetric variants below
            bool right = side == 1;
            DrawLeftEar(v, c, right);
            // Ends the flip before the next pass and before control returns to the caller.
            c.Restore();
        }
    }

    /// <summary>
    /// Draws the ear's body from p and then one crease inside it. innerX and innerY give the centre
    /// of the crease and innerR its half width; it is 1.3 times as tall as it is wide.
    /// </summary>
    private static void EarShape(SKCanvas c, SKPath p, float innerX, float innerY, float innerR)
    {
        Shape(c, p, Ear, L, 8);
        using var inner = new SKPath();
        // Angles run clockwise from the right, so 100 plus a sweep of 160 starts just past the
        // bottom, passes the outer left side and stops just before the top. The flipped pass turns
        // it to the other side.
        inner.AddArc(new SKRect(innerX - innerR, innerY - innerR * 1.3f, innerX + innerR, innerY + innerR * 1.3f), 100, 160);
        Stroke(c, inner, 7, Shade(Ear, 0.6f));
    }

    /// <summary>
    /// Coordinates are those of the left ear, at negative x. mirrored is true on the flipped pass,
    /// where they come out on the right; only variants 13, 16 and 18 use it to put something on one
    /// side. The sprite covers y from -82 to 62.
    /// </summary>
    private static void DrawLeftEar(int v, SKCanvas c, bool mirrored)
    {
        switch (v)
        {
            case 1: EarShape(c, Oval(-200, -10, 40, 50), -205, -10, 18); break;
            case 2: EarShape(c, Soft(14, P(-175, -40), P(-238, -80), P(-222, 10), P(-180, 35)), -205, -10, 14); break;
            case 3: EarShape(c, Smooth(P(-175, -45), P(-225, -55), P(-238, 10), P(-222, 58), P(-190, 50), P(-180, 0)), -210, 5, 16); break;
            case 4: EarShape(c, Oval(-192, -10, 24, 30), -194, -10, 9); break;
            case 5:
                EarShape(c, Oval(-200, -20, 38, 46), -205, -20, 16);
                // Stroking one circle at 14 and then at 7 px gives a gold ring with a 3.5 px rim
                // inside and outside. It follows the ear so that it hangs in front of the lobe.
                using (var ring = Circle(-208, 34, 20)) { Stroke(c, ring, 14); Stroke(c, ring, 7, Gold); }
                break;
            case 6: EarShape(c, Oval(-205, -10, 35, 66), -210, -10, 24); break;
            case 7:
                EarShape(c, Oval(-200, -28, 36, 42), -205, -28, 15);
                // The short wire is drawn before the drop, which covers its lower end.
                Line(c, 5, Ink, P(-205, 12), P(-205, 28));
                Shape(c, Poly(P(-205, 24), P(-220, 44), P(-205, 62), P(-190, 44)), Hex(0x44C2E8), 6);
                break;
            case 8: EarShape(c, RoundRect(-235, -55, -170, 40, 14), -205, -8, 16); break;
            // Four overlapping circles merged into one lumpy ear with a single outline.
            case 9: EarShape(c, Union(Circle(-205, -40, 26), Circle(-222, -5, 24), Circle(-205, 28, 24), Circle(-185, -8, 22)), -205, -5, 12); break;
            case 10: EarShape(c, Circle(-185, -45, 34), -185, -45, 14); break;
            case 11: EarShape(c, Soft(10, P(-180, -30), P(-230, -82), P(-238, -40), P(-215, 10), P(-190, 25)), -210, -20, 13); break;
            case 12:
                EarShape(c, Oval(-200, -10, 38, 48), -205, -10, 16);
                for (int i = 0; i < 3; i++)
                {
                    // Places three rings at 200, 235 and 270 degrees on an ellipse slightly larger
                    // than the ear, so they straddle its rim from the outer side, near (-239,
                    // -28), up to the top at (-200, -62).
                    float a = (200 + i * 35) * MathF.PI / 180;
                    using var r = Circle(-200 + 42 * MathF.Cos(a), -10 + 52 * MathF.Sin(a), 9);
                    Stroke(c, r, 11); Stroke(c, r, 5, Hex(0xCFD6E0));
                }
                break;
            case 13: // park: flower tucked behind the left ear only
                EarShape(c, Oval(-200, -10, 36, 46), -205, -10, 15);
                // Only the pass without the flip draws it, so the flower stays at x = -218.
                if (!mirrored) Flower(c, -218, -52, 26, Hex(0xFF8FB1));
                break;
            case 14: // park: leaf earrings
                EarShape(c, Oval(-200, -20, 36, 44), -205, -20, 15);
                Line(c, 5, Ink, P(-205, 22), P(-205, 30));
                Shape(c, Smooth(P(-205, 28), P(-190, 45), P(-205, 66), P(-220, 45)), Hex(0x5DBB4A), 6);
                break;
            case 15: // city: earbuds with stems
                EarShape(c, Oval(-200, -15, 36, 44), -205, -15, 15);
                Shape(c, Circle(-190, -8, 14), White, 7);
                Shape(c, RoundRect(-196, -4, -184, 58, 6), White, 7);
                break;
            case 16: // city: headset with a microphone boom on the right side
                EarShape(c, Oval(-200, -10, 38, 48), -205, -10, 16);
                Shape(c, Circle(-200, -10, 26), Dark, 7);
                // The flip turns these negative coordinates into positive ones: the boom ends at x
                // = 120 and the microphone at 115, near the mouth's right side.
                if (mirrored)
                {
                    using var boom = new SKPath(); boom.MoveTo(-200, 0); boom.QuadTo(-190, 50, -120, 50);
                    Stroke(c, boom, 12); Stroke(c, boom, 5, Hex(0x9AA3B5));
                    Shape(c, Circle(-115, 50, 12), Dark, 6);
                }
                break;
            case 17: // beach: shell earrings
                EarShape(c, Oval(-200, -25, 36, 42), -205, -25, 15);
                Shape(c, Soft(6, P(-205, 18), P(-228, 45), P(-215, 60), P(-195, 60), P(-182, 45)), Hex(0xFFB199), 6);
                break;
            case 18: // beach: hibiscus behind the right ear
                EarShape(c, Oval(-200, -10, 36, 46), -205, -10, 15);
                // The opposite test to variant 13: drawn only when flipped, so -215 comes out at
                // 215.
                if (mirrored) Flower(c, -215, -40, 38, Hex(0xF2445C));
                break;
            case 19: // snow: earmuffs
                // The muff stands in for the ear, so EarShape is not called. Three small circles
                // break up the large one to give a furry edge.
                Shape(c, Union(Circle(-205, -10, 44), Circle(-230, -30, 16), Circle(-215, 30, 18), Circle(-180, -45, 16)), Hex(0xF08AB0), L);
                using (var band = new SKPath()) { band.MoveTo(-195, -50); band.LineTo(-165, -82); Stroke(c, band, 18); Stroke(c, band, 8, Hex(0x9AA3B5)); }
                break;
            case 20: // snow: knitted ear flaps with strings
                // No EarShape here either: the flap covers the place where the ear would be.
                Shape(c, Soft(12, P(-230, -60), P(-170, -60), P(-180, 30), P(-210, 40)), Hex(0x3C8DCC), L);
                Line(c, 6, Ink, P(-200, 38), P(-192, 62));
                // Four knit lines, at y = -45, -27, -9 and 9; the next, 27, fails the test.
                for (int y = -45; y < 20; y += 18) Line(c, 4, White, P(-220, y), P(-185, y));
                break;
            case 21: // night market: little lantern earrings
                EarShape(c, Oval(-200, -28, 34, 40), -205, -28, 14);
                Line(c, 5, Ink, P(-205, 10), P(-205, 18));
                Shape(c, Oval(-205, 36, 16, 20), Hex(0xE8323C), 6);
                Line(c, 5, Gold, P(-205, 56), P(-205, 64));
                break;
            case 22: // night market: long tassel earrings
                EarShape(c, Oval(-200, -35, 34, 38), -205, -35, 14);
                Shape(c, Circle(-205, 6, 9), Gold, 5);
                Shape(c, Soft(4, P(-212, 12), P(-198, 12), P(-190, 66), P(-220, 66)), Hex(0x8E5BD6), 6);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }

    /// <summary>
    /// Draws a five-petalled flower around (x, y). Petals of radius 0.5r sit 0.55r from the centre,
    /// so the flower reaches 1.05r, about 27 px for r = 26.
    /// </summary>
    private static void Flower(SKCanvas c, float x, float y, float r, SKColor col)
    {
        var petals = new List<SKPath>();
        for (int i = 0; i < 5; i++)
        {
            // Petals are 72 degrees apart; taking off 90 turns the first one straight up.
            float a = (i * 72 - 90) * MathF.PI / 180;
            petals.Add(Circle(x + r * 0.55f * MathF.Cos(a), y + r * 0.55f * MathF.Sin(a), r * 0.5f));
        }
        // The petals overlap their neighbours, so they are merged first to keep outlines out of
        // the flower's middle.
        Shape(c, Union([.. petals]), col, 6);
        Shape(c, Circle(x, y, r * 0.25f), Gold, 4);
    }

    // ---------------------------------------------------------------- eyes (both)

    private static readonly float[] EyeX = [-90, 90];
    /// <summary>
    /// Equals the eye sprite's centre in FaceFrame, so offsets from it are offsets from the
    /// sprite's middle: there are 67 px above and below, and 225 to each side of x = 0.
    /// </summary>
    private const float EyeY = -40;

    /// <summary>
    /// Draws both eyes in one sprite. Most variants loop over EyeX; where a shape leans, s is the
    /// side's sign, so x + 45 * s lies on the outer side of either eye and one list of points
    /// serves both.
    /// </summary>
    private static void DrawEyes(int v, SKCanvas c)
    {
        switch (v)
        {
            case 1: foreach (var x in EyeX) Pupil(c, x, EyeY, 15); break;
            case 2: foreach (var x in EyeX) BigEye(c, x, EyeY, 36, 17); break;
            case 3: // sleepy: half-closed lids
                foreach (var x in EyeX)
                {
                    // A sweep from 0 to 180 degrees is the lower half of the oval, and Close adds
                    // the straight top. That edge is at EyeY + 2, where the thick lid line below
                    // covers it.
                    using var p = new SKPath(); p.AddArc(new SKRect(x - 32, EyeY - 26, x + 32, EyeY + 30), 0, 180); p.Close();
                    Shape(c, p, White, 8, 0);
                    Pupil(c, x, EyeY + 14, 11);
                    Line(c, 10, Ink, P(x - 38, EyeY + 2), P(x + 38, EyeY + 2));
                }
                break;
            case 4: // angry brows
                foreach (var x in EyeX)
                {
                    BigEye(c, x, EyeY + 8, 24, 12);
                    float s = Math.Sign(x);
                    Shape(c, Soft(6, P(x - 40 * s, EyeY - 62), P(x + 45 * s, EyeY - 40), P(x + 42 * s, EyeY - 24), P(x - 42 * s, EyeY - 44)), Dark, 6);
                }
                break;
            case 5: // round glasses
                // The bridge goes first. Its ends at -48 and 48 reach past the lenses' inner edges
                // at -42 and 42, so the lens outlines cover the joints.
                Line(c, 10, Ink, P(-48, EyeY - 5), P(48, EyeY - 5));
                // Lens before pupil: the other way round, the tinted glass would be painted over
                // the pupil and make it pale.
                foreach (var x in EyeX) { Lens(c, Circle(x, EyeY, 48)); Pupil(c, x, EyeY, 12); }
                Line(c, 10, Ink, P(-138, EyeY - 10), P(-205, EyeY - 25)); Line(c, 10, Ink, P(138, EyeY - 10), P(205, EyeY - 25));
                break;
            case 6: // square glasses
                Line(c, 10, Ink, P(-40, EyeY - 8), P(40, EyeY - 8));
                foreach (var x in EyeX) { Lens(c, RoundRect(x - 52, EyeY - 40, x + 52, EyeY + 38, 10)); Pupil(c, x, EyeY, 12); }
                Line(c, 10, Ink, P(-142, EyeY - 20), P(-210, EyeY - 30)); Line(c, 10, Ink, P(142, EyeY - 20), P(210, EyeY - 30));
                break;
            case 7: // sunglasses
                // This bar joins the two glasses and is painted first so that they cover its ends.
                // The glasses are opaque, so no pupils are drawn.
                Shape(c, RoundRect(-60, EyeY - 34, 60, EyeY - 18, 6), Dark, 8);
                foreach (var x in EyeX)
                {
                    float s = Math.Sign(x);
                    Shape(c, Soft(16, P(x - 58 * s, EyeY - 38), P(x + 62 * s, EyeY - 38), P(x + 50 * s, EyeY + 28), P(x - 45 * s, EyeY + 28)), Dark, L);
                    Gloss(c, x - 25, EyeY - 18, 16, 8, 150);
                }
                break;
            case 8: // wink
                BigEye(c, -90, EyeY, 30, 15);
                // The curve rises only half-way to its control point, so the closed lid peaks at
                // EyeY - 12.5 while its ends are at EyeY + 5.
                using (var p = new SKPath()) { p.MoveTo(60, EyeY + 5); p.QuadTo(90, EyeY - 30, 120, EyeY + 5); Stroke(c, p, 12); }
                break;
            case 9: // lashes
                foreach (var x in EyeX)
                {
                    float s = Math.Sign(x);
                    // Each lash starts and ends further out than the one before: the first runs
                    // from 5 to 14 px beside the centre, the third from 33 to 58. They precede the
                    // eye so that it covers their roots.
                    for (int i = 0; i < 3; i++) Line(c, 8, Ink, P(x + s * (5 + i * 14), EyeY - 24), P(x + s * (14 + i * 22), EyeY - 50 + i * 6));
                    BigEye(c, x, EyeY, 26, 15);
                }
                break;
            case 10: foreach (var x in EyeX) Shape(c, Star(x, EyeY, 44, 20, 5), Gold, L); break;
            case 11: foreach (var x in EyeX) Shape(c, Heart(x, EyeY, 40), Hex(0xF2445C), L); break;
            case 12: // monocle on the right eye
                // The two sides differ, so the centres are written out instead of looping over
                // EyeX.
                BigEye(c, -90, EyeY, 24, 12);
                Lens(c, Circle(90, EyeY, 44)); Pupil(c, 90, EyeY, 12);
                using (var chain = new SKPath()) { chain.MoveTo(128, EyeY + 20); chain.QuadTo(180, EyeY + 40, 200, EyeY + 65); Stroke(c, chain, 6, Gold); }
                break;
            case 13: // park: happy closed arcs
                // Ends at EyeY + 12 with the control point at EyeY - 42 put the top of the arc at
                // EyeY - 15.
                foreach (var x in EyeX) { using var p = new SKPath(); p.MoveTo(x - 34, EyeY + 12); p.QuadTo(x, EyeY - 42, x + 34, EyeY + 12); Stroke(c, p, 14); }
                break;
            case 14: // park: binoculars
                Shape(c, RoundRect(-40, EyeY - 30, 40, EyeY + 10, 8), Hex(0x3E6B3A), 8);
                foreach (var x in EyeX)
                {
                    Shape(c, RoundRect(x - 48, EyeY - 55, x + 48, EyeY + 45, 18), Hex(0x4E8A46), L);
                    Lens(c, Circle(x, EyeY - 2, 30));
                    Pupil(c, x, EyeY - 2, 10);
                }
                break;
            case 15: // city: visor shades, one band
                // The band is opaque and spans both eyes, so this variant draws no pupils.
                Shape(c, Soft(30, P(-205, EyeY - 40), P(205, EyeY - 40), P(185, EyeY + 20), P(-185, EyeY + 20)), Hex(0x3BC4E8), L);
                Gloss(c, -110, EyeY - 20, 50, 8, 170);
                break;
            case 16: // city: cat-eye glasses
                Line(c, 9, Ink, P(-40, EyeY - 6), P(40, EyeY - 6));
                foreach (var x in EyeX)
                {
                    float s = Math.Sign(x);
                    Lens(c, Soft(12, P(x - 45 * s, EyeY - 28), P(x + 75 * s, EyeY - 58), P(x + 48 * s, EyeY + 30), P(x - 40 * s, EyeY + 26)));
                    Pupil(c, x, EyeY, 11);
                }
                break;
            case 17: // beach: heart sunglasses
                Line(c, 10, Ink, P(-45, EyeY - 15), P(45, EyeY - 15));
                foreach (var x in EyeX) { Shape(c, Heart(x, EyeY, 50), Hex(0xE8407A), L); Gloss(c, x - 18, EyeY - 20, 12, 7, 170); }
                break;
            case 18: // beach: diving mask with strap
                // The strap is drawn twice, 16 px and then 6 px in blue, for a 5 px rim. It runs
                // out to the sprite's side edges, and the mask covers its middle.
                Line(c, 16, Ink, P(-225, EyeY - 20), P(225, EyeY - 20)); Line(c, 6, Hex(0x2F9BD8), P(-225, EyeY - 20), P(225, EyeY - 20));
                Shape(c, Soft(34, P(-165, EyeY - 60), P(165, EyeY - 60), P(160, EyeY + 35), P(30, EyeY + 20), P(0, EyeY + 45), P(-30, EyeY + 20), P(-160, EyeY + 35)), Hex(0xFFB23F), L);
                // Follows the frame's outline at a smaller size, including the dip for the nose,
                // so the orange shows as an even border.
                Lens(c, Soft(24, P(-140, EyeY - 42), P(140, EyeY - 42), P(135, EyeY + 15), P(25, EyeY + 4), P(0, EyeY + 22), P(-25, EyeY + 4), P(-135, EyeY + 15)));
                // The factor 0.9 brings the pupils in from 90 to 81 px, closer to the nose than in
                // the other variants.
                foreach (var x in EyeX) Pupil(c, x * 0.9f, EyeY - 10, 12);
                break;
            case 19: // snow: ski goggles
                Line(c, 20, Ink, P(-225, EyeY - 10), P(225, EyeY - 10)); Line(c, 10, Hex(0xE8404A), P(-225, EyeY - 10), P(225, EyeY - 10));
                Shape(c, Oval(0, EyeY - 8, 180, 58), Hex(0xF2F2F2), L);
                using (var lens = Oval(0, EyeY - 8, 155, 40))
                using (var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(P(0, EyeY - 50), P(0, EyeY + 32), [Hex(0xFFB23F), Hex(0xE8407A)], SKShaderTileMode.Clamp) })
                { c.DrawPath(lens, paint); Stroke(c, lens, 7); }
                Gloss(c, -80, EyeY - 25, 40, 10, 170);
                break;
            case 20: // snow: bushy frosty brows over dots
                foreach (var x in EyeX)
                {
                    Pupil(c, x, EyeY + 10, 14);
                    // Three overlapping circles merged into one brow with a single outline, so it
                    // reads as a tuft.
                    Shape(c, Union(Circle(x - 30, EyeY - 40, 20), Circle(x, EyeY - 50, 22), Circle(x + 30, EyeY - 40, 20)), Hex(0xEDEFF5), 8);
                }
                break;
            case 21: // night market: masquerade mask
            {
                var mask = Soft(20, P(-215, EyeY - 70), P(-120, EyeY - 50), P(0, EyeY - 30), P(120, EyeY - 50), P(215, EyeY - 70), P(170, EyeY + 25), P(40, EyeY + 30), P(0, EyeY + 10), P(-40, EyeY + 30), P(-170, EyeY + 25));
                Shape(c, mask, Hex(0x8E5BD6), L);
                // The eye openings are white ovals painted on the mask, not holes, so the face
                // does not show through them.
                foreach (var x in EyeX) { Shape(c, Oval(x, EyeY - 8, 34, 20), White, 7, 0); Pupil(c, x, EyeY - 8, 11); }
                break;
            }
            case 22: // night market: painted rays around the eyes
                foreach (var x in EyeX)
                {
                    for (int i = 0; i < 6; i++)
                    {
                        // Six rays at -160, -132 and so on to -20 degrees. Negative angles point
                        // up here, so the rays fan out over the top of the eye.
                        float a = (-160 + i * 28) * MathF.PI / 180;
                        var tip = P(x + 62 * MathF.Cos(a), EyeY + 8 + 62 * MathF.Sin(a));
                        // The base corners lie 0.2 radians to either side of the ray at radius 30,
                        // which makes it about 12 px wide there; the tip is at radius 62.
                        var b1 = P(x + 30 * MathF.Cos(a - 0.2f), EyeY + 8 + 30 * MathF.Sin(a - 0.2f));
                        var b2 = P(x + 30 * MathF.Cos(a + 0.2f), EyeY + 8 + 30 * MathF.Sin(a + 0.2f));
                        Shape(c, Poly(b1, tip, b2), i % 2 == 0 ? Hex(0x3BB3E8) : Gold, 5, 0);
                    }
                    BigEye(c, x, EyeY + 8, 24, 13);
                }
                break;
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }

    /// <summary>
    /// A dark dot with a highlight to the upper left. The highlight scales with r: for r = 15 its
    /// radius is 4.5 and it sits about 5 px left of and above the centre.
    /// </summary>
    private static void Pupil(SKCanvas c, float x, float y, float r)
    {
        using var p = new SKPaint { IsAntialias = true, Color = Ink };
        c.DrawCircle(x, y, r, p);
        Gloss(c, x - r * 0.35f, y - r * 0.35f, r * 0.3f, r * 0.3f, 230);
    }

    /// <summary>
    /// r is half the height of the white; its half width is 0.88r. pr is the pupil's radius and
    /// must be smaller for white to show around it.
    /// </summary>
    private static void BigEye(SKCanvas c, float x, float y, float r, float pr)
    {
        Shape(c, Oval(x, y, r * 0.88f, r), White, 8, 4);
        // The shift is to the right and down for both eyes, not mirrored, so a pair looks in one
        // direction. For r = 36 it is about 4 px across and 3.6 down.
        Pupil(c, x + r * 0.12f, y + r * 0.1f, pr);
    }

    /// <summary>
    /// Fills with a pale tint at 170 out of 255, so whatever was drawn before shines through.
    /// Callers draw pupils afterwards.
    /// </summary>
    private static void Lens(SKCanvas c, SKPath p)
    {
        Flat(c, p, Hex(0xD8F1FF).WithAlpha(170));
        Stroke(c, p, L);
    }

    /// <summary>
    /// Two mirrored curves that start at the lower tip, 0.9r below y, and meet in the notch 0.45r
    /// above it. The lobes rise to about 0.65r, so the heart is not centred on y. The nose, eye and
    /// mouth painters all use it.
    /// </summary>
    private static SKPath Heart(float x, float y, float r)
    {
        var p = new SKPath();
        p.MoveTo(x, y + r * 0.9f);
        p.CubicTo(x - r * 1.3f, y - r * 0.1f, x - r * 0.7f, y - r * 1.1f, x, y - r * 0.45f);
        p.CubicTo(x + r * 0.7f, y - r * 1.1f, x + r * 1.3f, y - r * 0.1f, x, y + r * 0.9f);
        p.Close();
        return p;
    }

    // ---------------------------------------------------------------- noses

    private const float NY = 55;

    /// <summary>
    /// For noses that should match the face: a tinted fill that lets the skin through, then a solid
    /// outline and a highlight placed by the path's bounds. Noses with colours of their own call
    /// Shape directly.
    /// </summary>
    private static void SkinNose(SKCanvas c, SKPath p)
    {
        // translucent so the nose takes on whichever skin tone is below it
        var b = p.Bounds;
        using (var layer = new SKPaint { Color = SKColors.White.WithAlpha(120) })
        {
            // Fill and shading are painted at full strength into a layer, which is then laid down
            // at 120 of 255, about 47 percent. Fading each one separately would let overlaps show
            // up darker.
            c.SaveLayer(layer);
            Shape(c, p, NoseTone, 0, Math.Min(b.Width, b.Height) * 0.14f);
            c.Restore();
        }
        // Outside the layer, so that the outline keeps its full strength; this is why the Shape
        // call above has an outline width of 0.
        Stroke(c, p, 9);
        Gloss(c, b.Left + b.Width * 0.32f, b.Top + b.Height * 0.3f, b.Width * 0.12f, b.Height * 0.08f, 150);
    }

    /// <summary>
    /// Draw enlarges these coordinates 1.35 times about (0, NY + 10). To stay inside the 400 by 332
    /// sprite, a nose may therefore use about 148 px to each side and y from NY - 120 to NY + 125.
    /// </summary>
    private static void DrawNose(int v, SKCanvas c)
    {
        switch (v)
        {
            case 1: SkinNose(c, Oval(0, NY + 10, 30, 26)); break;
            case 2: SkinNose(c, Smooth(P(-14, NY - 55), P(14, NY - 55), P(22, NY + 40), P(40, NY + 70), P(0, NY + 95), P(-40, NY + 70), P(-22, NY + 40))); break;
            case 3:
            {
                var p = new SKPath(); p.MoveTo(10, NY - 50); p.CubicTo(-10, NY - 10, -70, NY + 30, -55, NY + 60);
                // The last curve ends on the starting point, so Close adds no visible straight
                // edge.
                p.QuadTo(-30, NY + 55, -25, NY + 42); p.QuadTo(0, NY + 75, 25, NY + 50); p.CubicTo(35, NY + 20, 25, NY - 20, 10, NY - 50); p.Close();
                SkinNose(c, p); break;
            }
            case 4: Shape(c, Circle(0, NY + 10, 46), Hex(0xE8323C), L); Gloss(c, -14, NY - 8, 14, 10, 220); break;
            case 5:
                Shape(c, Oval(0, NY + 10, 52, 38), Hex(0xF59AB0), L);
                // The nostrils are darker ovals mirrored at -18 and 18, painted after the snout so
                // that they lie on it.
                using (var p = new SKPaint { IsAntialias = true, Color = Hex(0x8A3550) }) { c.DrawOval(-18, NY + 12, 9, 15, p); c.DrawOval(18, NY + 12, 9, 15, p); }
                break;
            case 6: SkinNose(c, Soft(10, P(0, NY - 45), P(42, NY + 55), P(-42, NY + 55))); break;
            // A wide low oval and a tall narrow one joined into a bridge with broad nostrils,
            // under one outline.
            case 7: SkinNose(c, Union(Oval(0, NY + 20, 68, 28), Oval(0, NY - 10, 24, 40))); break;
            case 8:
            {
                var p = new SKPath(); p.MoveTo(-8, NY - 50); p.CubicTo(0, NY, 20, NY + 20, 48, NY + 10); p.QuadTo(52, NY + 45, 10, NY + 55); p.QuadTo(-22, NY + 55, -22, NY + 30); p.Close();
                SkinNose(c, p); break;
            }
            case 9: SkinNose(c, Union(Circle(0, NY + 20, 36), Circle(-28, NY + 2, 22), Circle(26, NY + 40, 22), Circle(24, NY - 8, 18))); break;
            case 10: SkinNose(c, RoundRect(-32, NY - 30, 32, NY + 45, 10)); break;
            case 11:
                // The side circles are nostril wings; the dark openings that follow are laid over
                // the lower part of the merged shape.
                SkinNose(c, Union(Circle(0, NY + 5, 30), Circle(-36, NY + 30, 22), Circle(36, NY + 30, 22)));
                using (var p = new SKPaint { IsAntialias = true, Color = Ink }) { c.DrawOval(-16, NY + 38, 10, 8, p); c.DrawOval(16, NY + 38, 10, 8, p); }
                break;
            case 12: SkinNose(c, Heart(0, NY + 5, 44)); break;
            case 13: // park: butterfly resting on a button nose
                SkinNose(c, Oval(0, NY + 20, 28, 24));
                // The turn is about the heart's own centre and swings its lower tip from straight
                // down towards x = 0. The right wing turns the other way, so both tips point at
                // the body, which is drawn last over the join.
                Shape(c, Heart(-30, NY - 35, 26).Also(p => p.Transform(SKMatrix.CreateRotationDegrees(-70, -30, NY - 35))), Hex(0xFF9F3F), 6);
                Shape(c, Heart(30, NY - 35, 26).Also(p => p.Transform(SKMatrix.CreateRotationDegrees(70, 30, NY - 35))), Hex(0xFF9F3F), 6);
                Line(c, 7, Ink, P(0, NY - 55), P(0, NY - 15));
                break;
            case 14: // park: dog nose
                Shape(c, Soft(26, P(-48, NY - 10), P(48, NY - 10), P(0, NY + 45)), Dark, L);
                Gloss(c, -16, NY + 2, 14, 7, 200);
                break;
            case 15: // city: crossed plasters
                SkinNose(c, Oval(0, NY + 10, 32, 30));
                c.Save(); c.RotateDegrees(35, 0, NY);
                Shape(c, RoundRect(-55, NY - 12, 55, NY + 12, 8), Hex(0xF2D2A6), 6, 0);
                // Rotations add up: 35 and then -70 leave the second plaster at -35, the mirror of
                // the first. The single Restore undoes both.
                c.RotateDegrees(-70, 0, NY);
                Shape(c, RoundRect(-55, NY - 12, 55, NY + 12, 8), Hex(0xF2D2A6), 6, 0);
                c.Restore();
                break;
            case 16: // city: septum ring
                SkinNose(c, Smooth(P(0, NY - 40), P(24, NY + 10), P(34, NY + 40), P(0, NY + 50), P(-34, NY + 40), P(-24, NY + 10)));
                using (var ring = Circle(0, NY + 62, 16)) { Stroke(c, ring, 13); Stroke(c, ring, 6, Hex(0xCFD6E0)); }
                break;
            case 17: // beach: sunscreen stripe across the nose
                SkinNose(c, Smooth(P(0, NY - 45), P(22, NY + 10), P(30, NY + 45), P(0, NY + 52), P(-30, NY + 45), P(-22, NY + 10)));
                Shape(c, Soft(10, P(-80, NY - 5), P(80, NY - 5), P(70, NY + 18), P(-70, NY + 18)), Hex(0xF5FAFF), 7, 0);
                break;
            case 18: // beach: swimmer's nose clip
                SkinNose(c, Oval(0, NY + 10, 30, 36));
                Shape(c, RoundRect(-48, NY - 5, -26, NY + 30, 8), Hex(0x2F9BD8), 7);
                Shape(c, RoundRect(26, NY - 5, 48, NY + 30, 8), Hex(0x2F9BD8), 7);
                // The wire starts and ends at the middle of each pad's upper edge, x = -37 and 37,
                // and passes over the nose 23 px higher.
                Line(c, 7, Ink, P(-37, NY - 5), P(-20, NY - 28), P(20, NY - 28), P(37, NY - 5));
                break;
            case 19: // snow: carrot nose pointing right
                // The far corner at x = 120 becomes 162 after Draw's scaling, still within the
                // sprite's half width of 200.
                Shape(c, Soft(8, P(-20, NY - 22), P(120, NY + 12), P(-20, NY + 38)), Hex(0xF28C28), L);
                Line(c, 6, Shade(Hex(0xF28C28), 0.6f), P(25, NY - 8), P(30, NY + 8));
                Line(c, 6, Shade(Hex(0xF28C28), 0.6f), P(60, NY + 2), P(64, NY + 16));
                break;
            case 20: // snow: cold red nose with an icicle drip
                // The icicle starts at NY + 30, a little above the nose's lower edge at NY + 37,
                // and goes first so that the nose hides its top.
                Shape(c, Poly(P(-6, NY + 30), P(6, NY + 30), P(0, NY + 85)), Hex(0xCFEFFF), 6, 0);
                Shape(c, Oval(0, NY + 5, 38, 32), Hex(0xF25C6A), L);
                Gloss(c, -12, NY - 8, 11, 8, 220);
                break;
            case 21: // night market: painted tiger nose with whiskers
                foreach (var s in new[] { -1f, 1f })
                    for (int i = 0; i < 3; i++) Line(c, 7, Ink, P(s * 45, NY + 25 + i * 14), P(s * 120, NY + 10 + i * 26));
                Shape(c, Soft(16, P(-45, NY - 15), P(45, NY - 15), P(0, NY + 45)), Hex(0xF28C28), L);
                break;
            case 22: // night market: long red mask nose
                // The longest nose: its end at NY + 118 lands near y = 211 after scaling, 10 px
                // short of the sprite's lower edge.
                Shape(c, Smooth(P(-20, NY - 50), P(20, NY - 50), P(30, NY), P(34, NY + 60), P(18, NY + 118), P(-18, NY + 118), P(-34, NY + 60), P(-30, NY)), Hex(0xD9323C), L);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }

    // ---------------------------------------------------------------- mouths

    private const float MY = 150;

    /// <summary>
    /// Draw enlarges these coordinates 1.2 times about (0, MY), the middle of the mouth sprite. The
    /// sprite's half height of 96 is thus 80 px here, and its half width of 256 about 213.
    /// </summary>
    private static void DrawMouth(int v, SKCanvas c)
    {
        switch (v)
        {
            case 1: // smile
            {
                // Both edges share their corners but bend by different amounts. At the centre the
                // upper edge is at MY - 5 and the lower at MY + 25, so the mouth is 30 px thick
                // there and tapers to points.
                var p = new SKPath(); p.MoveTo(-70, MY - 15); p.QuadTo(0, MY + 5, 70, MY - 15); p.QuadTo(0, MY + 65, -70, MY - 15); p.Close();
                Shape(c, p, Mouthy, 9, 0); break;
            }
            case 2: // frown
            {
                // Both curves bend upwards, the upper one more: MY - 5 against MY + 15 at the
                // centre, with the corners down at MY + 25.
                var p = new SKPath(); p.MoveTo(-60, MY + 25); p.QuadTo(0, MY - 35, 60, MY + 25); p.QuadTo(0, MY + 5, -60, MY + 25); p.Close();
                Shape(c, p, Mouthy, 9, 0); break;
            }
            case 3: // open O
                Shape(c, Oval(0, MY + 5, 30, 40), Mouthy, L, 0);
                Flat(c, Oval(0, MY + 28, 18, 12), Tongue);
                break;
            case 4: // toothy grin
            {
                var p = new SKPath(); p.MoveTo(-95, MY - 25); p.LineTo(95, MY - 25); p.QuadTo(85, MY + 60, 0, MY + 60); p.QuadTo(-85, MY + 60, -95, MY - 25); p.Close();
                Shape(c, p, Mouthy, L, 0);
                // The teeth are a plain rectangle from corner to corner, so the mouth serves as a
                // clip to trim them to its curved sides.
                c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
                Flat(c, RoundRect(-95, MY - 25, 95, MY + 5, 0), Tooth);
                for (int x = -60; x <= 60; x += 30) Line(c, 5, Shade(Tooth, 0.7f), P(x, MY - 25), P(x, MY + 5));
                // Teeth and gaps covered the inner half of the outline; it is stroked again after
                // the clip is lifted.
                c.Restore(); Stroke(c, p, L);
                break;
            }
            case 5: // tongue out
                Shape(c, Soft(20, P(-28, MY), P(28, MY), P(30, MY + 70), P(-30, MY + 70)), Tongue, L, 6);
                Line(c, 5, Shade(Tongue, 0.6f), P(0, MY + 10), P(0, MY + 45));
                // The lip line comes last and covers the tongue's upper edge, so the tongue seems
                // to come out from under it.
                using (var p = new SKPath()) { p.MoveTo(-75, MY - 15); p.QuadTo(0, MY + 25, 75, MY - 15); Stroke(c, p, 12); }
                break;
            case 6: // handlebar moustache
            {
                var m = new SKPath();
                // The outline starts at the centre top, follows the right half out to its raised
                // end and back beneath, then does the left half with mirrored numbers. A change on
                // one side needs the same change on the other.
                m.MoveTo(0, MY - 38); m.CubicTo(40, MY - 50, 90, MY - 10, 120, MY - 40); m.QuadTo(140, MY - 60, 130, MY - 70);
                m.QuadTo(150, MY - 20, 100, MY + 0); m.CubicTo(60, MY + 10, 20, MY - 10, 0, MY - 5);
                m.CubicTo(-20, MY - 10, -60, MY + 10, -100, MY); m.QuadTo(-150, MY - 20, -130, MY - 70);
                m.QuadTo(-140, MY - 60, -120, MY - 40); m.CubicTo(-90, MY - 10, -40, MY - 50, 0, MY - 38); m.Close();
                // The mouth line sits below the moustache and is drawn first, so the moustache
                // lies on top where they come close.
                Line(c, 10, Ink, P(-30, MY + 25), P(30, MY + 25));
                Shape(c, m, Brown, L);
                break;
            }
            // One line through seven points, with y switching between MY - 20 and about MY, gives
            // the wavy mouth.
            case 7: Line(c, 12, Ink, P(-90, MY), P(-60, MY - 20), P(-30, MY + 10), P(0, MY - 20), P(30, MY + 10), P(60, MY - 20), P(90, MY)); break;
            case 8: // buck teeth
                Shape(c, RoundRect(-30, MY, -2, MY + 48, 6), Tooth, 8, 0);
                Shape(c, RoundRect(2, MY, 30, MY + 48, 6), Tooth, 8, 0);
                // Passes over the tops of both teeth, so they hang from the lip. The teeth leave a
                // 4 px gap at x = 0.
                using (var p = new SKPath()) { p.MoveTo(-60, MY - 5); p.QuadTo(0, MY + 15, 60, MY - 5); Stroke(c, p, 12); }
                break;
            case 9: // smirk
            {
                var p = new SKPath(); p.MoveTo(-60, MY + 10); p.QuadTo(20, MY + 25, 80, MY - 25);
                Stroke(c, p, 13);
                // A short stroke across the raised right end of the line, as a crease in the
                // cheek.
                Line(c, 8, Ink, P(72, MY - 38), P(88, MY - 12)); break;
            }
            case 10: // kissy lips
            {
                var up = Heart(0, MY, 30);
                // Stretches the heart sideways only, 1.4 times about x = 0, so it becomes lips
                // without growing taller.
                up.Transform(SKMatrix.CreateScale(1.4f, 1f, 0, MY));
                Shape(c, up, Hex(0xE8407A), 9);
                Line(c, 6, Shade(Hex(0xE8407A), 0.55f), P(-28, MY + 2), P(28, MY + 2));
                break;
            }
            case 11: // big laugh
            {
                var p = new SKPath(); p.MoveTo(-110, MY - 35); p.LineTo(110, MY - 35); p.QuadTo(100, MY + 85, 0, MY + 85); p.QuadTo(-100, MY + 85, -110, MY - 35); p.Close();
                Shape(c, p, Mouthy, L, 0);
                c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
                // The tongue reaches down to MY + 115, well past the mouth's lower edge at MY +
                // 85. The clip cuts it to the mouth's curve, and the outline is redrawn
                // afterwards.
                Flat(c, Oval(0, MY + 80, 60, 35), Tongue);
                Flat(c, RoundRect(-110, MY - 35, 110, MY - 15, 0), Tooth);
                c.Restore(); Stroke(c, p, L);
                break;
            }
            case 12: // goatee under a small smile
                Shape(c, Soft(14, P(-40, MY + 30), P(40, MY + 30), P(0, MY + 92)), Brown, L);
                using (var p = new SKPath()) { p.MoveTo(-55, MY - 10); p.QuadTo(0, MY + 20, 55, MY - 10); Stroke(c, p, 12); }
                break;
            case 13: // park: whistling with a note
                Shape(c, Oval(-20, MY, 18, 18), Mouthy, L, 0);
                Flat(c, Circle(80, MY + 20, 16), Ink);
                // The stem starts near the right side of the note's head and ends in a short flag
                // to the right.
                Line(c, 8, Ink, P(92, MY + 20), P(92, MY - 45), P(125, MY - 35));
                break;
            case 14: // park: grass stalk in the corner of the mouth
                using (var p = new SKPath()) { p.MoveTo(-60, MY - 5); p.QuadTo(0, MY + 25, 60, MY - 5); Stroke(c, p, 12); }
                // The double stroke, 12 and then 5 px, gives the stalk a 3.5 px rim. It begins at
                // x = 40, on the right part of the lip line, and is drawn over it.
                using (var stalk = new SKPath()) { stalk.MoveTo(40, MY + 5); stalk.QuadTo(120, MY - 10, 190, MY - 60); Stroke(c, stalk, 12); Stroke(c, stalk, 5, Hex(0x8DBF5A)); }
                // The seed head is made upright, then turned 40 degrees about its own centre so
                // that it leans along the stalk.
                Shape(c, Oval(195, MY - 70, 12, 22).Also(q => q.Transform(SKMatrix.CreateRotationDegrees(40, 195, MY - 70))), Hex(0xE8C85A), 6);
                break;
            case 15: // city: gum bubble
                // The bubble covers the middle of the mouth, so no lips are drawn.
                Shape(c, Circle(0, MY + 10, 62), Hex(0xF59AC8), L);
                Gloss(c, -22, MY - 15, 16, 10, 220);
                break;
            case 16: // city: grin with braces
            {
                var p = new SKPath(); p.MoveTo(-90, MY - 20); p.QuadTo(0, MY - 5, 90, MY - 20); p.QuadTo(0, MY + 60, -90, MY - 20); p.Close();
                Shape(c, p, Tooth, L, 0);
                Line(c, 5, Hex(0x9AA3B5), P(-80, MY + 2), P(80, MY + 2));
                // Five brackets 30 px apart. Each is 14 px high from MY - 5, so its middle is at
                // MY + 2, exactly on the wire.
                using (var sq = new SKPaint { Color = Hex(0x9AA3B5), IsAntialias = true }) for (int x = -60; x <= 60; x += 30) c.DrawRect(x - 7, MY - 5, 14, 14, sq);
                // The wire and brackets may touch the edge of the teeth, so the outline is put
                // back on top.
                Stroke(c, p, L);
                break;
            }
            case 17: // beach: snorkel mouthpiece and tube up the right side
                Shape(c, RoundRect(-45, MY - 18, 60, MY + 22, 18), Hex(0xFFB23F), L);
                // The tube is stroked 30 px and then 16 px wide, for a 7 px rim. It climbs to MY -
                // 96, beyond the 80 px available above MY, so a clip to the sprite's rectangle
                // cuts its end off level.
                using (var tube = new SKPath()) { tube.MoveTo(50, MY); tube.LineTo(150, MY); tube.QuadTo(185, MY, 185, MY - 35); tube.LineTo(185, MY - 96); Stroke(c, tube, 30); Stroke(c, tube, 16, Hex(0x3BC4E8)); }
                break;
            case 18: // beach: watermelon slice
            {
                // A sweep from 0 to 180 degrees keeps the lower half of the oval, and Close adds
                // the flat top at the oval's middle, MY - 10.
                var rind = new SKPath(); rind.AddArc(new SKRect(-110, MY - 100, 110, MY + 80), 0, 180); rind.Close();
                Shape(c, rind, Hex(0x4EAA4A), L, 0);
                var flesh = new SKPath(); flesh.AddArc(new SKRect(-92, MY - 85, 92, MY + 62), 0, 180); flesh.Close();
                Flat(c, flesh, Hex(0xF2445C));
                // Seeds sit at x = -60 to 60, and each step from the centre raises them 6 px: the
                // middle one is at MY + 25, the outer ones at MY + 13. They follow the curve of
                // the rind.
                using (var seed = new SKPaint { Color = Ink, IsAntialias = true }) for (int i = -2; i <= 2; i++) c.DrawOval(i * 30, MY + 25 + Math.Abs(i) * -6, 5, 8, seed);
                // The flesh was filled up to the flat top and over part of the outline, so the
                // rind is stroked again.
                Stroke(c, rind, L);
                break;
            }
            case 19: // snow: chattering teeth
                Shape(c, RoundRect(-80, MY - 30, 80, MY + 35, 16), Mouthy, L, 0);
                Shape(c, RoundRect(-70, MY - 24, 70, MY - 2, 6), Tooth, 5, 0);
                // Starts 8 px below the upper row; the dark mouth shows through that gap and
                // separates the rows.
                Shape(c, RoundRect(-70, MY + 6, 70, MY + 28, 6), Tooth, 5, 0);
                // s mirrors one chevron to both sides of the mouth, with its point facing
                // outwards, as shiver marks.
                foreach (var s in new[] { -1f, 1f }) Line(c, 6, Ink, P(s * 100, MY - 15), P(s * 118, MY), P(s * 100, MY + 15));
                break;
            case 20: // snow: striped scarf pulled over the mouth
                Shape(c, Soft(30, P(-190, MY - 45), P(190, MY - 45), P(175, MY + 70), P(-175, MY + 70)), Hex(0x3C8DCC), L);
                // Three stripes, at MY - 25, MY + 2 and MY + 29. They run nearly to the scarf's
                // sides, so the same shape is stroked again below; its points must match those of
                // the fill.
                for (int y = -25; y <= 55; y += 27) Line(c, 8, White, P(-175, MY + y), P(175, MY + y));
                Stroke(c, Soft(30, P(-190, MY - 45), P(190, MY - 45), P(175, MY + 70), P(-175, MY + 70)), L);
                break;
            case 21: // night market: slurping noodles
                Shape(c, Oval(0, MY - 5, 42, 30), Mouthy, L, 0);
                foreach (var x in new[] { -18f, 0f, 18f })
                {
                    using var n = new SKPath(); n.MoveTo(x, MY - 5);
                    // Each pass adds a 20 px piece that bends right for odd i and left for even i.
                    // A curve goes half-way to its control point, so the noodle sways 6 px to
                    // either side and ends at MY + 75.
                    for (int i = 1; i <= 4; i++) n.QuadTo(x + (i % 2 == 0 ? -12 : 12), MY - 5 + i * 20 - 10, x, MY - 5 + i * 20);
                    Stroke(c, n, 12); Stroke(c, n, 6, Hex(0xF5D98A));
                }
                break;
            case 22: // night market: painted fangs
            {
                var p = new SKPath(); p.MoveTo(-75, MY - 15); p.QuadTo(0, MY + 5, 75, MY - 15); p.QuadTo(0, MY + 50, -75, MY - 15); p.Close();
                Shape(c, p, Mouthy, 9, 0);
                // The fangs follow the mouth so that they stand in front of it, with their tips at
                // MY + 40, below its lower edge.
                Shape(c, Poly(P(-45, MY - 8), P(-25, MY - 6), P(-35, MY + 40)), Tooth, 6, 0);
                Shape(c, Poly(P(45, MY - 8), P(25, MY - 6), P(35, MY + 40)), Tooth, 6, 0);
                // s mirrors one pointed cheek marking to both sides; it belongs to the mouth
                // sprite although it is painted on the cheeks.
                foreach (var s in new[] { -1f, 1f }) Shape(c, Soft(4, P(s * 95, MY - 40), P(s * 150, MY - 20), P(s * 95, MY + 5)), Hex(0x8E5BD6), 6, 0);
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(v));
        }
    }
}

internal static class SkPathExtensions
{
    /// <summary>
    /// Lets a path be altered inside an expression by calls that return nothing useful for
    /// chaining, such as AddRect or Transform. It changes p itself and returns the same object, so
    /// no copy is made and other references see the change.
    /// </summary>
    public static SKPath Also(this SKPath p, Action<SKPath> change)
    {
        change(p);
        return p;
    }
}
