namespace CrowdSleuth.ArtGen.Tests;

/// <summary>Minimal RIFF/WAVE reader for 16-bit PCM, enough to check what the generator wrote.</summary>
public sealed record WavFile(int Channels, int SampleRate, int BitsPerSample, float[][] Samples)
{
    public double Seconds => Samples[0].Length / (double)SampleRate;

    public static WavFile Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        int channels = 0, rate = 0, bits = 0;
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                Assert.Equal(1, r.ReadInt16()); // PCM
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                r.BaseStream.Seek(size - 16, SeekOrigin.Current);
            }
            else if (id == "data")
            {
                Assert.True(channels > 0, "fmt chunk must come before data");
                int frames = size / (channels * 2);
                var s = new float[channels][];
                for (int c = 0; c < channels; c++) s[c] = new float[frames];
                for (int i = 0; i < frames; i++)
                    for (int c = 0; c < channels; c++) s[c][i] = r.ReadInt16() / 32768f;
                return new WavFile(channels, rate, bits, s);
            }
            else r.BaseStream.Seek(size, SeekOrigin.Current);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }

    public double PeakDb() => 20 * Math.Log10(Samples.SelectMany(c => c).Max(x => Math.Abs(x)) + 1e-12);

    /// <summary>Loudest 50 ms RMS over all channels, in dBFS: what a listener perceives as the clip's punch.</summary>
    public double LoudestWindowDb()
    {
        int w = SampleRate / 20, n = Samples[0].Length;
        double best = 0;
        for (int s = 0; s < Math.Max(1, n - w + 1); s += w / 2)
        {
            double sum = 0;
            for (int i = s; i < Math.Min(n, s + w); i++)
                foreach (var ch in Samples) sum += ch[i] * ch[i];
            best = Math.Max(best, Math.Sqrt(sum / (w * Samples.Length)));
        }
        return 20 * Math.Log10(best + 1e-12);
    }
}
