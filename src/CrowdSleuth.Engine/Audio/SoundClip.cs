namespace CrowdSleuth.Engine;

/// <summary>Decoded PCM sound: 16-bit little-endian samples, interleaved by channel.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, byte[] pcm16, int sampleRate, int channels)
    {
        Name = name;
        Pcm16 = pcm16;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public byte[] Pcm16 { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Pcm16.Length / 2f / Channels / SampleRate;

    /// <summary>Backend object (a sound buffer on desktop).</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>Reads RIFF/WAVE files with 16-bit PCM (or 8-bit, widened) data.</summary>
public static class WavDecoder
{
    /// <summary>Sample rates a clip may have: what the desktop sound output plays. A damaged header is refused here, not on the device.</summary>
    public const int MinSampleRate = 8000, MaxSampleRate = 48000;

    public static SoundClip Decode(string name, byte[] data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
        {
            throw new InvalidDataException($"Sound '{name}' is not a RIFF/WAVE file");
        }

        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0;
        byte[]? pcm = null;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length)
            {
                size = data.Length - body; // tolerate a truncated last chunk length
            }

            if (id == "fmt " && size >= 16)
            {
                format = BitConverter.ToUInt16(data, body);
                channels = BitConverter.ToUInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToUInt16(data, body + 14);
            }
            else if (id == "data")
            {
                pcm = new byte[size];
                Buffer.BlockCopy(data, body, pcm, 0, size);
            }

            pos = body + size + (size & 1);
        }

        if (format != 1 || channels is < 1 or > 2 || pcm == null)
        {
            throw new InvalidDataException($"Sound '{name}' is not 8/16-bit PCM mono or stereo");
        }

        if (rate is < MinSampleRate or > MaxSampleRate)
        {
            throw new InvalidDataException($"Sound '{name}' has a sample rate of {rate} Hz; {MinSampleRate} to {MaxSampleRate} expected");
        }

        if (bits == 8)
        {
            var wide = new byte[pcm.Length * 2];
            for (int i = 0; i < pcm.Length; i++)
            {
                short s = (short)((pcm[i] - 128) << 8);
                wide[2 * i] = (byte)s;
                wide[2 * i + 1] = (byte)(s >> 8);
            }

            pcm = wide;
        }
        else if (bits != 16)
        {
            throw new InvalidDataException($"Sound '{name}' has {bits}-bit samples; 8 or 16 expected");
        }

        if ((pcm.Length & 1) != 0)
        {
            Array.Resize(ref pcm, pcm.Length - 1);
        }

        return new SoundClip(name, pcm, rate, channels);
    }
}
