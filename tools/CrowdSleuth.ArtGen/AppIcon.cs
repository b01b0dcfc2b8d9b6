using SkiaSharp;

namespace CrowdSleuth.ArtGen;

/// <summary>
/// The application icon: a cartoon face peering out from behind a magnifying glass that enlarges its eye. Written
/// as <c>icon/Icon.png</c> (256 px), <c>icon/Icon.ico</c> (PNG images of 16 to 256 px, for the Windows program) and
/// <c>icon/Icon.bmp</c> (64 px, 32-bit with alpha, for the window).
/// </summary>
public static class AppIcon
{
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    public const int BmpSize = 64;

    static readonly SKColor Backdrop = Toon.Hex(0x3B6EA5);
    static readonly SKColor Skin = Toon.Hex(0xF2C08F);
    static readonly SKColor Hair = Toon.Hex(0x5A3A22);
    static readonly SKColor Brass = Toon.Hex(0xE0A526);
    static readonly SKColor Handle = Toon.Hex(0x7A3E1D);

    public static void Write(string outDir)
    {
        string dir = Path.Combine(outDir, "icon");
        Directory.CreateDirectory(dir);
        using (SKBitmap big = Render(256))
        {
            Raster.SavePng(big, Path.Combine(dir, "Icon.png"));
        }

        File.WriteAllBytes(Path.Combine(dir, "Icon.ico"), Ico(IcoSizes));
        using SKBitmap small = Render(BmpSize);
        File.WriteAllBytes(Path.Combine(dir, "Icon.bmp"), Bmp(small));
    }

    /// <summary>The icon at <paramref name="size"/> pixels square, drawn on a 256-unit canvas.</summary>
    public static SKBitmap Render(int size) => Raster.Draw(size, size, c =>
    {
        c.Scale(size / 256f);
        float line = size < 48 ? 10f : 7f; // small sizes need bolder lines to read

        // Rounded tile.
        using (var tile = new SKPath())
        {
            tile.AddRoundRect(new SKRect(8, 8, 248, 248), 44, 44);
            Toon.Flat(c, tile, Backdrop);
        }

        // The face, a little left of centre.
        using (var face = new SKPath())
        {
            face.AddOval(new SKRect(30, 46, 178, 214));
            Toon.Shape(c, face, Skin, line);
        }

        using (var hair = new SKPath())
        {
            hair.MoveTo(34, 118);
            hair.CubicTo(26, 40, 150, 18, 176, 104);
            hair.CubicTo(140, 74, 92, 72, 34, 118);
            hair.Close();
            Toon.Shape(c, hair, Hair, line);
        }

        // Left eye plain; the right one sits under the lens.
        using (var eye = new SKPath())
        {
            eye.AddCircle(72, 132, 9);
            Toon.Flat(c, eye, Toon.Ink);
        }

        Toon.Line(c, line, Toon.Ink, new SKPoint(66, 178), new SKPoint(86, 188), new SKPoint(108, 180));

        // The glass: handle to the bottom right, brass rim, a pale lens with the enlarged eye.
        using (var handle = new SKPath())
        {
            handle.MoveTo(176, 170);
            handle.LineTo(232, 226);
            Toon.Stroke(c, handle, 34, Toon.Ink);
            Toon.Stroke(c, handle, 22, Handle);
        }

        var centre = new SKPoint(140, 130);
        using (var lens = new SKPath())
        {
            lens.AddCircle(centre.X, centre.Y, 54);
            Toon.Flat(c, lens, Toon.Light(Skin, 0.45f));
        }

        using (var bigEye = new SKPath())
        {
            bigEye.AddOval(new SKRect(118, 104, 160, 152));
            Toon.Shape(c, bigEye, Toon.White, line * 0.8f, 0);
        }

        using (var pupil = new SKPath())
        {
            pupil.AddCircle(146, 132, 12);
            Toon.Flat(c, pupil, Toon.Ink);
        }

        using (var glint = new SKPath())
        {
            glint.AddOval(new SKRect(104, 94, 126, 108));
            Toon.Flat(c, glint, Toon.WithAlpha(Toon.White, 200));
        }

        using (var rim = new SKPath())
        {
            rim.AddCircle(centre.X, centre.Y, 58);
            Toon.Stroke(c, rim, 24, Toon.Ink);
            Toon.Stroke(c, rim, 14, Brass);
        }
    });

    /// <summary>An ICO file whose images are PNGs (read by Windows Vista and later), one per size.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var images = new List<byte[]>();
        foreach (int s in sizes)
        {
            using SKBitmap bmp = Render(s);
            using SKData png = bmp.Encode(SKEncodedImageFormat.Png, 100);
            images.Add(png.ToArray());
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)sizes.Count);
        int offset = 6 + 16 * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); // 0 means 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (byte[] image in images)
        {
            w.Write(image);
        }

        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A 32-bit bottom-up BMP with a V5 header and an alpha mask, straight (not premultiplied) alpha.</summary>
    public static byte[] Bmp(SKBitmap bitmap)
    {
        int width = bitmap.Width;
        int height = bitmap.Height;
        const int fileHeader = 14;
        const int infoHeader = 124;
        int pixels = width * height * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((byte)'B');
        w.Write((byte)'M');
        w.Write(fileHeader + infoHeader + pixels);
        w.Write(0);
        w.Write(fileHeader + infoHeader);

        w.Write(infoHeader);
        w.Write(width);
        w.Write(height); // positive: bottom-up
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(3); // BI_BITFIELDS
        w.Write(pixels);
        w.Write(2835); // 72 dpi
        w.Write(2835);
        w.Write(0);
        w.Write(0);
        w.Write(0x00FF0000u); // red, green, blue, alpha masks
        w.Write(0x0000FF00u);
        w.Write(0x000000FFu);
        w.Write(0xFF000000u);
        w.Write(0x73524742u); // "sRGB"
        w.Write(new byte[36]); // endpoints
        w.Write(new byte[12]); // gamma
        w.Write(4); // LCS_GM_IMAGES
        w.Write(0);
        w.Write(0);
        w.Write(0);

        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                SKColor p = bitmap.GetPixel(x, y); // un-premultiplied
                w.Write(p.Blue);
                w.Write(p.Green);
                w.Write(p.Red);
                w.Write(p.Alpha);
            }
        }

        w.Flush();
        return ms.ToArray();
    }
}
