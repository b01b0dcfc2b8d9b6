/*
 * Render walks the language table, has Read check the Picture settings of each row, passes them to
 * Draw and writes the returned PNG under the row's address. ContentBuild.Run calls it after the
 * art generator, since it writes into the same sprites folder, and before the address checks,
 * which look for these files. Both typefaces are loaded once and shared by all rows. Bad settings
 * stop the build with a ContentException that names the row.
 */
using System.Text.Json;
using CrowdSleuth.Game.Config.Schema;
using SkiaSharp;

namespace CrowdSleuth.ContentBuilder;

/// <summary>
/// Draws the localised pictures of the language table: a row with a "Picture" names one sprite per language
/// (its Chinese and English texts) and gives the label each shows. The label is drawn with the game's own font
/// for that language, so the pictures match the texts around them.
/// </summary>
public static class LocalizedPictures
{
    static readonly SKColor Outline = new(0x3A, 0x2E, 0x4A);
    static readonly SKColor Shadow = new(0x00, 0x00, 0x00, 0x40);

    public static int Render(ContentSet content, string contentDir, string outDir)
    {
        string sprites = Path.Combine(outDir, "sprites");
        Directory.CreateDirectory(sprites);
        using SKTypeface cjk = LoadFont(contentDir, "CJK.ttf");
        using SKTypeface latin = LoadFont(contentDir, "Latin.ttf");
        int count = 0;
        foreach (SourceRow row in content[TableSchema.Language].Rows)
        {
            if (row.Picture is not { } picture)
            {
                continue;
            }

            string style = Read(row, picture, "Style");
            foreach ((string field, SKTypeface face) in new[] { ("Chinese", cjk), ("English", latin) })
            {
                // The field name does double duty: in the row it holds the sprite address, in the
                // Picture object the label to draw. An existing sprite with that address is
                // overwritten.
                string address = row.Str(field) ?? throw new ContentException($"{row.Where}: a picture row needs a {field} address");
                string label = Read(row, picture, field);
                byte[] png = Draw(style, label, face, row);
                File.WriteAllBytes(Path.Combine(sprites, address + ".png"), png);
                count++;
            }
        }

        return count;
    }

    static string Read(SourceRow row, JsonElement picture, string name)
    {
        // The object test must come first, because TryGetProperty throws on any other kind of JSON
        // value. Rejecting empty text also lets Draw read label[0].
        if (picture.ValueKind != JsonValueKind.Object || !picture.TryGetProperty(name, out JsonElement v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
        {
            throw new ContentException($"{row.Where}: Picture needs a \"{name}\" text");
        }

        return v.GetString()!;
    }

    static SKTypeface LoadFont(string contentDir, string file)
    {
        string path = Path.Combine(contentDir, "fonts", file);
        // A missing or unreadable font file does not stop the build; the system's default family
        // in bold stands in.
        return (File.Exists(path) ? SKTypeface.FromFile(path) : null) ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold);
    }

    static byte[] Draw(string style, string label, SKTypeface face, SourceRow row)
    {
        (int w, int h, SKColor fill, float textShare) = style switch
        {
            "button" => (480, 160, new SKColor(0xFF, 0xA8, 0x2E), 0.42f),
            "banner" => (800, 240, new SKColor(0xE8, 0x4A, 0x5F), 0.45f),
            "logo" => (900, 360, new SKColor(0x3D, 0x9B, 0xE9), 0.36f),
            _ => throw new ContentException($"{row.Where}: unknown Picture style \"{style}\" (button, banner, logo)"),
        };

        // Without the game's font for this language, take any installed font that has the glyphs.
        using (var probe = new SKFont(face))
        {
            if (!probe.ContainsGlyphs(label))
            {
                // The first character alone selects the replacement, and the given face stays if
                // nothing matches. Only this call's variable changes, so later rows start from the
                // loaded font again.
                face = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Bold, null, label[0]) ?? face;
            }
        }

        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        SKCanvas c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        float r = h * 0.35f;
        // The bottom margin is larger to leave room for the shadow: for a button 160 high the body
        // ends at 144 and its shadow at 152.
        var body = new SKRect(8, 8, w - 8, h - 16);
        using (var p = new SKPaint { IsAntialias = true, Color = Shadow })
        {
            c.DrawRoundRect(new SKRect(body.Left, body.Top + 10, body.Right, body.Bottom + 8), r, r, p);
        }

        using (var p = new SKPaint { IsAntialias = true, Color = fill })
        {
            c.DrawRoundRect(body, r, r, p);
        }

        // One shadow tone on the lower half, light from the top.
        using (var p = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 0x22) })
        {
            // The clip limits the tone to the lower half while keeping the rounded corners;
            // Restore lifts it so that the outline is drawn whole.
            c.Save();
            c.ClipRect(new SKRect(body.Left, body.MidY, body.Right, body.Bottom));
            c.DrawRoundRect(body, r, r, p);
            c.Restore();
        }

        using (var p = new SKPaint { IsAntialias = true, Color = Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 6 })
        {
            c.DrawRoundRect(body, r, r, p);
        }

        if (style == "logo")
        {
            // A magnifier beside the name.
            float cx = body.Left + (h * 0.45f), cy = body.MidY - 6, rad = h * 0.2f;
            using var glass = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(0xC0) };
            using var rim = new SKPaint { IsAntialias = true, Color = Outline, Style = SKPaintStyle.Stroke, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round };
            c.DrawCircle(cx, cy, rad, glass);
            c.DrawCircle(cx, cy, rad, rim);
            c.DrawLine(cx + (rad * 0.7f), cy + (rad * 0.7f), cx + (rad * 1.5f), cy + (rad * 1.5f), rim);
        }

        // A logo's text starts clear of the magnifier: at height 360 the handle's round end
        // reaches about x = 285 and the text area begins at 314.
        float left = style == "logo" ? body.Left + (h * 0.85f) : body.Left + 24;
        float room = body.Right - 24 - left;
        using var font = new SKFont(face, h * textShare) { Edging = SKFontEdging.Antialias };
        float width = font.MeasureText(label);
        if (width > room)
        {
            // Labels are only ever shrunk, never enlarged. On a button the room is 416, so a label
            // 520 wide is scaled by 0.8; it is measured again because the centring below uses the
            // final width.
            font.Size *= room / width;
            width = font.MeasureText(label);
        }

        font.GetFontMetrics(out SKFontMetrics m);
        float x = left + ((room - width) / 2);
        // Ascent is negative in Skia, as y grows downwards. With ascent -60, descent 20 and a
        // middle of 76, the baseline lands at 96, which puts the text from 36 to 116, centred on
        // 76.
        float y = body.MidY - ((m.Ascent + m.Descent) / 2);
        using (var stroke = new SKPaint { IsAntialias = true, Color = Outline, Style = SKPaintStyle.Stroke, StrokeWidth = font.Size * 0.12f, StrokeJoin = SKStrokeJoin.Round })
        {
            // The stroke straddles the glyph edges, so it goes first and the white fill then
            // covers its inner half.
            c.DrawText(label, x, y, SKTextAlign.Left, font, stroke);
        }

        using (var text = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            c.DrawText(label, x, y, SKTextAlign.Left, font, text);
        }

        using SKImage image = surface.Snapshot();
        using SKData data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
