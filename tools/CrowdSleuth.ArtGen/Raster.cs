using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>One sprite to draw: its address and a renderer producing the bitmap.</summary>
internal sealed record SpriteJob(string Address, Func<SKBitmap> Render);

internal static class Raster
{
    public static SKBitmap Draw(int width, int height, Action<SKCanvas> draw)
    {
        var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bmp;
    }

    public static void SavePng(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Draws a face part in face pixels: the canvas origin is moved to the base face's centre.</summary>
    public static SKBitmap FacePart(FaceFrame.Part part, int variant)
    {
        return Draw(part.Width, part.Height, c =>
        {
            if (variant == 0) return;
            c.Translate(part.Width / 2f - part.CenterX, part.Height / 2f - part.CenterY);
            FaceParts.Draw(part, variant, c);
        });
    }
}
