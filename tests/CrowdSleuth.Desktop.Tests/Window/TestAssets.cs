using StbImageWriteSharp;

namespace CrowdSleuth.Desktop.Tests.Window;

/// <summary>A small asset folder for the diagnostic test scene: a plain-coloured sprite and, if asked, a tone (no font: text is not needed here).</summary>
public static class TestAssets
{
    /// <summary>Colour of the test sprite, RGB.</summary>
    public static readonly (byte R, byte G, byte B) SpriteColor = (255, 0, 255);

    public static string Create(TempFolder temp, bool withTone = false)
    {
        string root = temp.Combine("assets");
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        WriteSprite(Path.Combine(root, "sprites", TestScene.SpriteAddress + ".png"), 200, 200);
        if (withTone)
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            WriteTone(Path.Combine(root, "sounds", TestScene.SoundAddress + ".wav"));
        }

        return root;
    }

    static void WriteSprite(string path, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = SpriteColor.R;
            pixels[i + 1] = SpriteColor.G;
            pixels[i + 2] = SpriteColor.B;
            pixels[i + 3] = 255;
        }

        using FileStream file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, file);
    }

    /// <summary>Half a second of a loud 441 Hz square wave, 16-bit mono.</summary>
    static void WriteTone(string path)
    {
        const int rate = 22050;
        File.WriteAllBytes(path, CrowdSleuth.Tests.TestWav.Mono16(rate, rate / 2, i => (short)((i / 25) % 2 == 0 ? 12000 : -12000)));
    }
}
