namespace CrowdSleuth.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class SoundTests(GeneratedArtFixture art)
{
    public static readonly string[] Required =
    [
        .. Enumerable.Range(1001, 16).Select(i => $"Audio{i}"),
        .. Enumerable.Range(1, 5).Select(m => $"map_{m:00}_start"),
    ];

    public static TheoryData<string, double, double> Lengths => new()
    {
        { "Audio1001", 0.03, 0.5 },
        { "Audio1016", 0.05, 1.0 },
        { "Audio1005", 0.2, 1.5 },
        { "Audio1007", 0.2, 1.5 },
        { "Audio1009", 0.5, 3.5 },
        { "Audio1013", 0.5, 3.0 },
        { "Audio1014", 0.8, 3.5 },
        { "Audio1015", 0.8, 3.5 },
        { "Audio1002", 28, 32 },
        { "Audio1003", 15, 20 },
        { "map_01_start", 1.5, 2.5 },
        { "map_03_start", 1.5, 2.5 },
        { "map_05_start", 1.5, 2.5 },
    };

    [Fact]
    public void Generator_lists_exactly_the_required_sounds()
    {
        Assert.Equal(Required.Order(), ArtGenerator.SoundAddresses.Order());
    }

    [Fact]
    public void Every_sound_is_16bit_pcm_at_44k1_not_silent_and_peaks_near_minus_3_dbfs()
    {
        foreach (var name in Required)
        {
            var wav = WavFile.Read(art.Sound(name));
            Assert.Equal(44100, wav.SampleRate);
            Assert.Equal(16, wav.BitsPerSample);
            Assert.InRange(wav.Channels, 1, 2);
            double peak = wav.PeakDb();
            Assert.True(peak is <= -2.5 and >= -12, $"{name}: peak {peak:F1} dBFS");
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Sound_lengths_suit_their_use(string name, double min, double max)
    {
        Assert.InRange(WavFile.Read(art.Sound(name)).Seconds, min, max);
    }

    [Fact]
    public void No_clip_is_much_louder_than_the_others()
    {
        var loudness = Required.ToDictionary(n => n, n => WavFile.Read(art.Sound(n)).LoudestWindowDb());
        double median = loudness.Values.Order().ElementAt(loudness.Count / 2);
        foreach (var (name, db) in loudness)
            Assert.True(db <= median + 4, $"{name}: loudest 50 ms at {db:F1} dBFS, median {median:F1}");
        Assert.All(loudness, kv => Assert.True(kv.Value >= median - 14, $"{kv.Key} is far quieter than the rest ({kv.Value:F1} dBFS)"));
    }

    [Theory]
    [InlineData("Audio1002")]
    [InlineData("Audio1003")]
    public void Music_loops_without_a_jump_at_the_seam(string name)
    {
        var wav = WavFile.Read(art.Sound(name));
        foreach (var ch in wav.Samples)
        {
            // the step across the seam must be no bigger than steps inside the music
            float seam = Math.Abs(ch[0] - ch[^1]);
            float typical = 0;
            for (int i = 1; i < ch.Length; i += 97) typical = Math.Max(typical, Math.Abs(ch[i] - ch[i - 1]));
            Assert.True(seam <= typical, $"{name}: seam step {seam:F4} > largest sampled step {typical:F4}");
        }
    }

    [Fact]
    public void Map_start_jingles_differ_from_each_other()
    {
        var clips = Enumerable.Range(1, 5).Select(m => WavFile.Read(art.Sound($"map_{m:00}_start")).Samples[0]).ToArray();
        for (int a = 0; a < clips.Length; a++)
            for (int b = a + 1; b < clips.Length; b++)
            {
                int n = Math.Min(clips[a].Length, clips[b].Length);
                double diff = 0, energy = 0;
                for (int i = 0; i < n; i++) { diff += Math.Abs(clips[a][i] - clips[b][i]); energy += Math.Abs(clips[a][i]) + Math.Abs(clips[b][i]); }
                Assert.True(diff > 0.5 * energy, $"map jingles {a + 1} and {b + 1} are too alike");
            }
    }
}
