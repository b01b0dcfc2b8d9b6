using System.Text;

namespace CrowdSleuth.Game.Tests.Support;

/// <summary>A throwaway asset folder: the repository's templates plus tiny generated sprites, sounds and texts.</summary>
public sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        Dir = Path.Combine(Path.GetTempPath(), "crowdsleuth-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "templates"));
        Directory.CreateDirectory(Path.Combine(Dir, "sprites"));
        Directory.CreateDirectory(Path.Combine(Dir, "sounds"));
        Directory.CreateDirectory(Path.Combine(Dir, "texts"));
    }

    public string Dir { get; }

    /// <summary>The repository's content/templates folder.</summary>
    public static string TemplatesSource => Path.Combine(RepoRoot(), "content", "templates");

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CrowdSleuth.slnx")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies every template of the repository's content.</summary>
    public TestAssets WithGameTemplates()
    {
        foreach (string f in Directory.EnumerateFiles(TemplatesSource, "*.json"))
        {
            File.Copy(f, Path.Combine(Dir, "templates", Path.GetFileName(f)), overwrite: true);
        }

        return this;
    }

    public TestAssets Template(string address, string json)
    {
        File.WriteAllText(Path.Combine(Dir, "templates", address + ".json"), json);
        return this;
    }

    public TestAssets Sprite(string address, int width = 4, int height = 4)
    {
        File.WriteAllBytes(Path.Combine(Dir, "sprites", address + ".png"), Png(width, height));
        return this;
    }

    public TestAssets Sprites(params string[] addresses)
    {
        foreach (string a in addresses)
        {
            Sprite(a);
        }

        return this;
    }

    public TestAssets RawSprite(string address, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Dir, "sprites", address + ".png"), bytes);
        return this;
    }

    public TestAssets Sound(string address, float seconds = 0.05f)
    {
        File.WriteAllBytes(Path.Combine(Dir, "sounds", address + ".wav"), Wav(seconds));
        return this;
    }

    public TestAssets Sounds(params string[] addresses)
    {
        foreach (string a in addresses)
        {
            Sound(a);
        }

        return this;
    }

    public TestAssets RawSound(string address, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(Dir, "sounds", address + ".wav"), bytes);
        return this;
    }

    public TestAssets Text(string address, string text)
    {
        File.WriteAllText(Path.Combine(Dir, "texts", address + ".txt"), text, new UTF8Encoding(false));
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>An opaque grey RGBA PNG.</summary>
    public static byte[] Png(int width, int height) => CrowdSleuth.Tests.TestPng.Solid(width, height, 128, 128, 128);

    /// <summary>A silent 16-bit mono WAV.</summary>
    public static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = Math.Max(1, (int)(rate * seconds));
        return CrowdSleuth.Tests.TestWav.Mono16(rate, samples);
    }
}
