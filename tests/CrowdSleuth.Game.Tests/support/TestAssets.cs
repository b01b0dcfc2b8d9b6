using System.IO.Compression;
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
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        var row = new byte[1 + width * 4];
        for (int x = 0; x < width; x++)
        {
            row[1 + x * 4] = row[2 + x * 4] = row[3 + x * 4] = 128;
            row[4 + x * 4] = 255;
        }

        for (int y = 0; y < height; y++)
        {
            raw.Write(row);
        }

        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zs);
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, width);
        WriteBE(ihdr, 4, height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>A silent 16-bit mono WAV.</summary>
    public static byte[] Wav(float seconds)
    {
        const int rate = 8000;
        int samples = Math.Max(1, (int)(rate * seconds));
        int dataLen = samples * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray());
        w.Write(36 + dataLen);
        w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray());
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8.ToArray());
        w.Write(dataLen);
        w.Write(new byte[dataLen]);
        w.Flush();
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBE(c, 0, (int)crc);
        s.Write(c);
    }

    static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return crc;
    }
}
