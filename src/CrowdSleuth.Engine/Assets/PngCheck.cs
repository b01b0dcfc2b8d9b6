using System.Buffers.Binary;
using System.IO.Compression;

namespace CrowdSleuth.Engine;

/// <summary>
/// Checks that a PNG file is whole without turning it into pixels: the signature, every chunk's length and CRC, a
/// header the decoder accepts, image data that inflates (zlib's own checksum included) to exactly the rows the
/// header promises, and the closing chunk. It finds what a decode finds in a cut or bit-flipped file at a fraction of
/// the cost (no unfiltering, no colour conversion, native inflate), so start-up can check every sprite a round needs.
/// </summary>
public static class PngCheck
{
    static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    static readonly uint[] CrcTable = MakeCrcTable();

    // Adam7: first column, first row, column step, row step of each pass.
    static readonly (int X, int Y, int DX, int DY)[] Passes =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    /// <summary>The file starts with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= Signature.Length && bytes[..Signature.Length].SequenceEqual(Signature);

    /// <summary>Why <paramref name="bytes"/> is not a sound PNG of at most <paramref name="maxPixels"/> pixels, or null when it is.</summary>
    public static string? Problem(byte[] bytes, long maxPixels)
    {
        if (!IsPng(bytes))
        {
            return "not a PNG file";
        }

        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        bool header = false, palette = false, ended = false;
        int dataStart = -1;
        bool dataDone = false;
        var data = new MemoryStream();
        for (int index = 0; !ended; index++)
        {
            if (bytes.Length - pos < 12)
            {
                return pos == bytes.Length ? "the file is cut short (no end chunk)" : $"the file is cut short at byte {pos}";
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            if (length > int.MaxValue || length > bytes.Length - pos - 12)
            {
                return $"the chunk at byte {pos} runs past the end of the file";
            }

            ReadOnlySpan<byte> type = bytes.AsSpan(pos + 4, 4);
            ReadOnlySpan<byte> body = bytes.AsSpan(pos + 8, (int)length);
            foreach (byte c in type)
            {
                if (!char.IsAsciiLetter((char)c))
                {
                    return $"the chunk at byte {pos} has no valid type";
                }
            }

            string name = System.Text.Encoding.ASCII.GetString(type);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + (int)length));
            if (Crc(bytes.AsSpan(pos + 4, 4 + (int)length)) != stored)
            {
                return $"the {name} chunk at byte {pos} is damaged (its CRC does not match)";
            }

            if (index == 0 && name != "IHDR")
            {
                return "the header chunk is missing";
            }

            switch (name)
            {
                case "IHDR":
                    if (header || body.Length != 13)
                    {
                        return "the header chunk is malformed";
                    }

                    header = true;
                    width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                    height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    if (width <= 0 || height <= 0)
                    {
                        return "the image has no pixels";
                    }

                    if ((long)width * height > maxPixels)
                    {
                        return $"{width}x{height} pixels is more than a sprite may have";
                    }

                    if (Channels(colorType, bitDepth) == 0 || body[10] != 0 || body[11] != 0 || interlace > 1)
                    {
                        return "the header names a format that does not exist";
                    }

                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "IDAT":
                    if (dataDone)
                    {
                        return "the image data is split by another chunk";
                    }

                    dataStart = dataStart < 0 ? pos : dataStart;
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // A critical chunk (upper-case first letter) that is not known cannot be skipped.
                    if (char.IsAsciiLetterUpper(name[0]))
                    {
                        return $"unknown critical chunk {name}";
                    }

                    break;
            }

            dataDone |= dataStart >= 0 && name != "IDAT";
            pos += 12 + (int)length;
        }

        if (dataStart < 0)
        {
            return "the image data is missing";
        }

        if (colorType == 3 && !palette)
        {
            return "the palette is missing";
        }

        return CheckImageData(data, width, height, Channels(colorType, bitDepth) * bitDepth, interlace == 1);
    }

    static string? CheckImageData(MemoryStream data, int width, int height, int bitsPerPixel, bool interlaced)
    {
        long expected = 0;
        long stride = RowBytes(width, bitsPerPixel) + 1;
        if (!interlaced)
        {
            expected = stride * height;
        }
        else
        {
            foreach (var (x, y, dx, dy) in Passes)
            {
                long pw = width > x ? (width - x + dx - 1) / dx : 0;
                long ph = height > y ? (height - y + dy - 1) / dy : 0;
                expected += pw == 0 ? 0 : ph * (RowBytes(pw, bitsPerPixel) + 1);
            }
        }

        data.Position = 0;
        byte[] buffer = new byte[1 << 16];
        long total = 0;
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            for (int n; (n = inflate.Read(buffer, 0, buffer.Length)) > 0;)
            {
                // Each row starts with its filter type, 0 to 4 (checked where rows are easy to find).
                for (long row = (total + stride - 1) / stride * stride; !interlaced && row < total + n && row < expected; row += stride)
                {
                    if (buffer[row - total] > 4)
                    {
                        return $"row {row / stride} of the image data has no valid filter";
                    }
                }

                total += n;
                if (total > expected)
                {
                    return "the image data holds more than the image's size";
                }
            }
        }
        catch (InvalidDataException e)
        {
            return "the image data does not inflate: " + e.Message;
        }

        return total < expected ? $"the image data is cut short ({total} of {expected} bytes)" : null;
    }

    static long RowBytes(long width, int bitsPerPixel) => (width * bitsPerPixel + 7) / 8;

    /// <summary>Samples per pixel of a valid colour type and bit depth pair; 0 for a pair PNG does not have.</summary>
    static int Channels(int colorType, int bitDepth) => (colorType, bitDepth) switch
    {
        (0, 1 or 2 or 4 or 8 or 16) => 1,
        (2, 8 or 16) => 3,
        (3, 1 or 2 or 4 or 8) => 1,
        (4, 8 or 16) => 2,
        (6, 8 or 16) => 4,
        _ => 0,
    };

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
