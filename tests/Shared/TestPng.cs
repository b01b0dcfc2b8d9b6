using System.IO.Compression;
using System.Buffers.Binary;

namespace CrowdSleuth.Tests;

/// <summary>Writes small solid-colour RGBA PNGs for test asset folders.</summary>
public static class TestPng
{
    public static byte[] Solid(int w, int h, byte r, byte g, byte b, byte a = 255) =>
        Build(w, h, Rows(w, h, r, g, b, a));

    /// <summary>Filtered rows (filter 0) of a solid RGBA image, as a non-interlaced PNG stores them.</summary>
    public static byte[] Rows(int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                raw.Write(new[] { r, g, b, a });
            }
        }

        return raw.ToArray();
    }

    /// <summary>An RGBA (colour type 6, 8-bit) PNG of <paramref name="raw"/> image data, compressed as given, with extra chunks before the data.</summary>
    public static byte[] Build(int w, int h, byte[] raw, byte interlace = 0, params (string Type, byte[] Data)[] extra)
    {
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ihdr[12] = interlace;
        Chunk(png, "IHDR", ihdr);
        foreach (var (type, data) in extra)
        {
            Chunk(png, type, data);
        }

        Chunk(png, "IDAT", Deflate(raw));
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    public static byte[] Deflate(byte[] raw)
    {
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            zs.Write(raw);
        }

        return z.ToArray();
    }

    /// <summary>Writes one chunk with its length and a correct CRC.</summary>
    public static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] t = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(t);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(t.Concat(data).ToArray()));
        s.Write(crc);
    }

    static uint Crc(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }

        return c ^ 0xFFFFFFFF;
    }
}
