using System.Buffers.Binary;
using CrowdSleuth.Tests;
using StbImageSharp;

namespace CrowdSleuth.Engine.Tests.Assets;

public sealed class PngCheckTests
{
    const long Limit = AssetStore.MaxSpritePixels;

    static readonly byte[] Good = TestPng.Solid(7, 5, 10, 200, 30);

    /// <summary>A PNG from raw chunks (type, data), each given a correct CRC: damage that a CRC cannot see.</summary>
    static byte[] Chunks(params (string Type, byte[] Data)[] chunks)
    {
        var png = new MemoryStream();
        png.Write(Good.AsSpan(0, 8));
        foreach (var (type, data) in chunks)
        {
            TestPng.Chunk(png, type, data);
        }

        return png.ToArray();
    }

    static byte[] Header(int w, int h, byte depth = 8, byte colorType = 6, byte interlace = 0)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        return ihdr;
    }

    static readonly byte[] End = Array.Empty<byte>();

    [Fact]
    public void Sound_files_pass_ancillary_chunks_and_interlacing_included()
    {
        Assert.Null(PngCheck.Problem(Good, Limit));
        Assert.Null(PngCheck.Problem(TestPng.Build(7, 5, TestPng.Rows(7, 5, 1, 2, 3), extra: ("tEXt", "Title\0x"u8.ToArray())), Limit));

        // A 5×3 image in Adam7's seven passes (the third is empty at this height); the decoder is the judge that it is right.
        var raw = new MemoryStream();
        foreach (var (w, h) in new[] { (1, 1), (1, 1), (1, 1), (3, 1), (2, 2), (5, 1) })
        {
            raw.Write(TestPng.Rows(w, h, 9, 8, 7));
        }

        byte[] interlaced = TestPng.Build(5, 3, raw.ToArray(), interlace: 1);
        ImageResult decoded = ImageResult.FromMemory(interlaced, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.All(decoded.Data.Chunk(4), p => Assert.Equal(new byte[] { 9, 8, 7, 255 }, p));
        Assert.Null(PngCheck.Problem(interlaced, Limit));
        Assert.Contains("cut short", PngCheck.Problem(TestPng.Build(5, 3, raw.ToArray()[..^4], interlace: 1), Limit));
    }

    [Fact]
    public void Every_flipped_bit_and_every_cut_is_found()
    {
        for (int at = 0; at < Good.Length; at++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                byte[] damaged = (byte[])Good.Clone();
                damaged[at] ^= (byte)(1 << bit);
                Assert.True(PngCheck.Problem(damaged, Limit) != null, $"byte {at} bit {bit} was not found");
            }

            Assert.True(PngCheck.Problem(Good[..at], Limit) != null, $"the file cut to {at} bytes was not found");
        }
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "zlib stream damaged, CRCs right", Chunks(("IHDR", Header(7, 5)), ("IDAT", Flip(TestPng.Deflate(TestPng.Rows(7, 5, 1, 2, 3)), 8)), ("IEND", End)), "does not inflate" },
        { "fewer rows than the header says", Chunks(("IHDR", Header(7, 5)), ("IDAT", TestPng.Deflate(TestPng.Rows(7, 4, 1, 2, 3))), ("IEND", End)), "cut short (116 of 145 bytes)" },
        { "more rows than the header says", Chunks(("IHDR", Header(7, 5)), ("IDAT", TestPng.Deflate(TestPng.Rows(7, 6, 1, 2, 3))), ("IEND", End)), "more than the image's size" },
        { "a row filter that does not exist", Chunks(("IHDR", Header(7, 5)), ("IDAT", TestPng.Deflate(Set(TestPng.Rows(7, 5, 1, 2, 3), 29 * 3, 9))), ("IEND", End)), "row 3 of the image data has no valid filter" },
        { "8000×8000 claimed", Chunks(("IHDR", Header(8000, 8000)), ("IDAT", TestPng.Deflate(TestPng.Rows(7, 5, 1, 2, 3))), ("IEND", End)), "8000x8000 pixels is more than a sprite may have" },
        { "a colour type and depth PNG lacks", Chunks(("IHDR", Header(7, 5, depth: 4, colorType: 6)), ("IDAT", TestPng.Deflate(TestPng.Rows(7, 5, 1, 2, 3))), ("IEND", End)), "a format that does not exist" },
        { "palette image without its palette", Chunks(("IHDR", Header(7, 5, colorType: 3)), ("IDAT", TestPng.Deflate(new byte[40])), ("IEND", End)), "palette is missing" },
        { "no image data", Chunks(("IHDR", Header(7, 5)), ("IEND", End)), "image data is missing" },
        { "no header first", Chunks(("IDAT", TestPng.Deflate(TestPng.Rows(7, 5, 1, 2, 3))), ("IHDR", Header(7, 5)), ("IEND", End)), "header chunk is missing" },
        { "image data split by another chunk", Chunks(("IHDR", Header(7, 5)), ("IDAT", new byte[] { 0x78 }), ("tEXt", "a\0b"u8.ToArray()), ("IDAT", new byte[] { 1 }), ("IEND", End)), "split by another chunk" },
        { "unknown critical chunk", Chunks(("IHDR", Header(7, 5)), ("ZZZZ", new byte[2]), ("IDAT", TestPng.Deflate(TestPng.Rows(7, 5, 1, 2, 3))), ("IEND", End)), "unknown critical chunk ZZZZ" },
        { "not a PNG", "GIF89a and more"u8.ToArray(), "not a PNG file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damage_that_the_CRCs_cannot_see_is_named(string what, byte[] png, string expected)
    {
        string? problem = PngCheck.Problem(png, Limit);
        Assert.True(problem != null, what + " passed");
        Assert.Contains(expected, problem);
    }

    static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x55;
        return b;
    }

    static byte[] Set(byte[] b, int at, byte value)
    {
        b[at] = value;
        return b;
    }
}
