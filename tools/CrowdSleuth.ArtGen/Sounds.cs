namespace CrowdSleuth.ArtGen;

internal sealed record SoundJob(string Address, Func<Clip> Render);

/// <summary>A stereo clip, samples in -1..1.</summary>
internal sealed record Clip(float[] Left, float[] Right);

/// <summary>Every sound of the game, synthesised from fixed note lists and seeds.</summary>
internal static class Sounds
{
    public static IEnumerable<SoundJob> Jobs()
    {
        yield return new("Audio1001", Click);
        yield return new("Audio1004", Pop);
        yield return new("Audio1005", Arrest);
        yield return new("Audio1006", Whoosh);
        yield return new("Audio1007", Wrong);
        yield return new("Audio1008", Tick);
        yield return new("Audio1009", Countdown);
        yield return new("Audio1010", () => Jingle([72, 76, 79], 0.09, Wave.Bell, 10));
        yield return new("Audio1011", () => Jingle([79, 76, 72, 84], 0.08, Wave.Pluck, 11));
        yield return new("Audio1012", () => Jingle([67, 72, 74, 79, 84], 0.07, Wave.Triangle, 12));
        yield return new("Audio1013", GoodFanfare);
        yield return new("Audio1014", BestFanfare);
        yield return new("Audio1015", TitleFanfare);
        yield return new("Audio1016", Confirm);
        for (int m = 1; m <= 5; m++)
        {
            int map = m;
            yield return new($"map_{map:00}_start", () => MapStart(map));
        }
        // the long loops last, so the generator can start them first
        yield return new("Audio1003", GameOverLoop);
        yield return new("Audio1002", PlayLoop);
    }

    private static double M(int n) => Synth.Midi(n);

    private static Clip Click()
    {
        var s = new Synth(0.09);
        s.Note(0, 0.02, 1800, Wave.Sine, 0.8f, 0.001, 0.015, 0, 0.02, 0, 1200);
        s.Noise(0, 0.01, 0.3f, 6000, 0, 0.0005, 0.005, 0, 0.005);
        return s.Finish();
    }

    private static Clip Confirm()
    {
        var s = new Synth(0.35);
        s.Note(0, 0.07, M(76), Wave.Square, 0.5f, 0.003, 0.06, 0.3f, 0.04);
        s.Note(0.08, 0.16, M(81), Wave.Square, 0.5f, 0.003, 0.1, 0.3f, 0.08);
        s.Note(0.08, 0.16, M(88), Wave.Sine, 0.25f, 0.003, 0.1, 0.2f, 0.08);
        return s.Finish();
    }

    private static Clip Pop()
    {
        var s = new Synth(0.15);
        s.Note(0, 0.07, 380, Wave.Sine, 0.9f, 0.002, 0.05, 0, 0.04, 0, 980);
        return s.Finish();
    }

    private static Clip Tick()
    {
        var s = new Synth(0.06);
        s.Note(0, 0.015, 2200, Wave.Sine, 0.9f, 0.0005, 0.01, 0, 0.02);
        s.Note(0, 0.015, 3300, Wave.Sine, 0.3f, 0.0005, 0.006, 0, 0.01);
        return s.Finish();
    }

    private static Clip Arrest()
    {
        // ratchet clicks of the cuffs closing, then a bright metal clink over a soft thud
        var s = new Synth(0.75, seed: 5);
        for (int i = 0; i < 5; i++) s.Noise(i * 0.035, 0.008, 0.5f, 4500, 0, 0.0005, 0.006, 0, 0.006, pan: -0.2f);
        s.Kick(0.2, 0.7f);
        foreach (var (f, a) in new[] { (1318.0, 0.45f), (2093.0, 0.3f), (3520.0, 0.15f), (2637.0, 0.2f) })
            s.Note(0.2, 0.4, f, Wave.Sine, a, 0.001, 0.12, 0, 0.1, 0.15f);
        return s.Finish();
    }

    private static Clip Whoosh()
    {
        var s = new Synth(0.6, seed: 6);
        s.Noise(0, 0.45, 0.9f, 300, 4000, 0.25, 10, 1f, 0.15);
        return s.Finish();
    }

    private static Clip Wrong()
    {
        var s = new Synth(0.75);
        s.Note(0, 0.22, M(59), Wave.Square, 0.5f, 0.005, 0.3, 0.7f, 0.05, -0.1f);
        s.Note(0.25, 0.38, M(55), Wave.Square, 0.5f, 0.005, 0.3, 0.7f, 0.1, 0.1f, M(52));
        return s.Finish();
    }

    private static Clip Countdown()
    {
        // three beeps, one per remaining second, the last one higher
        var s = new Synth(3.0);
        for (int i = 0; i < 3; i++)
        {
            double f = i == 2 ? M(88) : M(81);
            s.Note(i, 0.14, f, Wave.Triangle, 0.7f, 0.003, 0.1, 0.6f, 0.05);
            s.Note(i, 0.14, f * 2, Wave.Sine, 0.15f, 0.003, 0.05, 0.3f, 0.05);
        }
        return s.Finish();
    }

    private static Clip Jingle(int[] notes, double step, Wave wave, int seed)
    {
        var s = new Synth(notes.Length * step + 0.6, seed: seed);
        for (int i = 0; i < notes.Length; i++)
            s.Note(i * step, i == notes.Length - 1 ? 0.3 : step, M(notes[i]), wave, 0.5f, 0.003, 0.2, 0.3f, 0.2, (i % 2 == 0 ? -0.2f : 0.2f));
        return s.Finish();
    }

    private static Clip GoodFanfare()
    {
        var s = new Synth(1.4);
        int[] arp = [60, 64, 67];
        for (int i = 0; i < 3; i++) s.Note(i * 0.11, 0.1, M(arp[i] + 12), Wave.Square, 0.4f, 0.004, 0.08, 0.5f, 0.05);
        foreach (var n in new[] { 72, 76, 79, 84 }) s.Note(0.33, 0.6, M(n), Wave.Saw, 0.22f, 0.01, 0.4, 0.5f, 0.35);
        s.Note(0.33, 0.6, M(48), Wave.Triangle, 0.4f, 0.01, 0.5, 0.5f, 0.3);
        return s.Finish();
    }

    private static Clip BestFanfare()
    {
        var s = new Synth(2.3, seed: 14);
        int[] run = [67, 72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++) s.Note(i * 0.09, 0.085, M(run[i]), Wave.Square, 0.38f, 0.003, 0.06, 0.5f, 0.04);
        for (int i = 0; i < 6; i++) s.Note(0.5 + i * 0.06, 0.05, M(i % 2 == 0 ? 88 : 91), Wave.Bell, 0.25f, 0.002, 0.05, 0.2f, 0.05, 0.3f);
        foreach (var n in new[] { 72, 76, 79, 83, 86 }) s.Note(0.85, 0.9, M(n), Wave.Saw, 0.17f, 0.01, 0.6, 0.55f, 0.5, 0, 0, 0.004);
        s.Note(0.85, 0.9, M(48), Wave.Triangle, 0.45f, 0.01, 0.5, 0.6f, 0.4);
        for (int i = 0; i < 8; i++) s.Note(1.0 + i * 0.1, 0.08, M(96 + (i * 5) % 12), Wave.Sine, 0.1f, 0.002, 0.05, 0, 0.1, i % 2 == 0 ? -0.5f : 0.5f);
        s.Snare(0.85, 0.3f);
        return s.Finish();
    }

    private static Clip TitleFanfare()
    {
        // brass-like "ta-ta-ta-taaa" up a fourth, with a cymbal swell
        var s = new Synth(2.4, seed: 15);
        double[] at = [0, 0.15, 0.3, 0.5];
        int[] mel = [67, 67, 67, 72];
        for (int i = 0; i < 4; i++)
        {
            double d = i == 3 ? 1.1 : 0.11;
            s.Note(at[i], d, M(mel[i]), Wave.Saw, 0.32f, 0.02, 0.25, 0.7f, 0.3, -0.1f, 0, i == 3 ? 0.005 : 0);
            s.Note(at[i], d, M(mel[i] - 5), Wave.Saw, 0.2f, 0.02, 0.25, 0.7f, 0.3, 0.1f);
        }
        s.Note(0.5, 1.1, M(76), Wave.Saw, 0.18f, 0.03, 0.4, 0.7f, 0.3);
        s.Note(0.5, 1.1, M(48), Wave.Triangle, 0.45f, 0.01, 0.6, 0.6f, 0.4);
        s.Noise(0.5, 0.6, 0.2f, 9000, 0, 0.005, 0.5, 0.1f, 0.4, highPass: true);
        s.Kick(0.5, 0.5f);
        return s.Finish();
    }

    private static Clip MapStart(int map)
    {
        var s = new Synth(2.2, seed: 20 + map);
        switch (map)
        {
            case 1: // park: airy flute climbing a major pentatonic
            {
                int[] n = [67, 69, 72, 74, 76, 79];
                for (int i = 0; i < n.Length; i++) s.Note(i * 0.16, i == 5 ? 0.8 : 0.14, M(n[i]), Wave.Sine, 0.5f, 0.02, 0.3, 0.7f, 0.15, 0, 0, 0.006);
                foreach (var c in new[] { 55, 60, 64 }) s.Note(0.8, 0.9, M(c), Wave.Triangle, 0.18f, 0.05, 0.6, 0.5f, 0.4);
                break;
            }
            case 2: // city: swung square-wave bass walk and horn stabs
            {
                int[] bass = [48, 52, 55, 57, 58, 57];
                for (int i = 0; i < bass.Length; i++) s.Note(i * 0.2 + (i % 2) * 0.05, 0.15, M(bass[i]), Wave.Square, 0.4f, 0.005, 0.1, 0.5f, 0.05);
                foreach (var t in new[] { 0.45, 0.85 }) foreach (var c in new[] { 70, 74, 77 }) s.Note(t, 0.12, M(c), Wave.Saw, 0.16f, 0.01, 0.1, 0.5f, 0.05);
                foreach (var c in new[] { 72, 76, 79, 82 }) s.Note(1.25, 0.6, M(c), Wave.Saw, 0.14f, 0.01, 0.3, 0.5f, 0.3);
                for (int i = 0; i < 8; i++) s.Hat(i * 0.2, 0.2f);
                break;
            }
            case 3: // beach: marimba and steel-drum bounce
            {
                int[] n = [72, 76, 79, 76, 81, 79, 84];
                for (int i = 0; i < n.Length; i++) s.Note(i * 0.13, 0.1, M(n[i]), Wave.Pluck, 0.5f, 0.002, 0.12, 0.1f, 0.2, i % 2 == 0 ? -0.3f : 0.3f);
                s.Note(0.91, 0.8, M(84), Wave.Bell, 0.3f, 0.002, 0.3, 0.2f, 0.4);
                s.Note(0, 1.6, M(48), Wave.Triangle, 0.3f, 0.01, 0.4, 0.3f, 0.3);
                break;
            }
            case 4: // snow field: glockenspiel sparkle falling like flakes
            {
                int[] n = [88, 84, 86, 81, 83, 79, 84];
                for (int i = 0; i < n.Length; i++) s.Note(i * 0.17, 0.12, M(n[i]), Wave.Bell, 0.4f, 0.002, 0.25, 0.05f, 0.4, (i - 3) * 0.15f);
                foreach (var c in new[] { 60, 64, 67, 71 }) s.Note(0.2, 1.5, M(c), Wave.Sine, 0.12f, 0.3, 1, 0.7f, 0.4);
                break;
            }
            default: // night market: pentatonic plucks and a soft gong
            {
                int[] n = [69, 72, 74, 76, 79, 76, 81];
                for (int i = 0; i < n.Length; i++) s.Note(i * 0.14, 0.1, M(n[i]), Wave.Pluck, 0.5f, 0.001, 0.15, 0.1f, 0.15, 0.2f);
                s.Note(1.0, 1.0, M(45), Wave.Bell, 0.45f, 0.005, 0.6, 0.2f, 0.2);
                s.Noise(1.0, 0.4, 0.1f, 2500, 600, 0.01, 0.4, 0, 0.2);
                break;
            }
        }
        return s.Finish();
    }

    private static readonly int[][] PlayChords = [[60, 64, 67], [55, 59, 62], [57, 60, 64], [53, 57, 60]]; // C G Am F

    private static Clip PlayLoop()
    {
        const double bpm = 128, beat = 60 / bpm; // 64 beats = 30 s
        var s = new Synth(64 * beat, loop: true, seed: 2);
        var rng = new Random(1002);
        int[] scale = [60, 62, 64, 67, 69, 72, 74, 76];
        int last = 4;
        for (int bar = 0; bar < 16; bar++)
        {
            var chord = PlayChords[bar % 4];
            double t0 = bar * 4 * beat;
            // bass: root and fifth, bouncing on the off-beats
            for (int b = 0; b < 4; b++)
            {
                int n = (b % 2 == 0 ? chord[0] : chord[2]) - 24;
                s.Note(t0 + b * beat, beat * 0.45, M(n), Wave.Triangle, 0.45f, 0.005, 0.2, 0.6f, 0.05);
                s.Note(t0 + (b + 0.5) * beat, beat * 0.25, M(n + 12), Wave.Triangle, 0.2f, 0.005, 0.1, 0.4f, 0.04);
            }
            // off-beat chord stabs
            for (int b = 0; b < 4; b++)
                foreach (var n in chord) s.Note(t0 + (b + 0.5) * beat, beat * 0.3, M(n), Wave.Pluck, 0.09f, 0.004, 0.15, 0.2f, 0.06, 0.25f);
            // drums
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) s.Kick(t0 + b * beat, 0.55f); else s.Snare(t0 + b * beat, 0.3f);
                s.Hat(t0 + b * beat, 0.08f); s.Hat(t0 + (b + 0.5) * beat, 0.12f);
            }
            // melody: a bright square lead wandering the pentatonic scale, resting on the last beat of phrases
            bool phraseEnd = bar % 4 == 3;
            int steps = phraseEnd ? 6 : 8;
            for (int e = 0; e < steps; e++)
            {
                if (rng.Next(5) == 0) continue;
                last = Math.Clamp(last + rng.Next(-2, 3), 0, scale.Length - 1);
                int note = e == 0 ? Nearest(scale, chord[rng.Next(3)] + 12) : scale[last];
                double len = e == steps - 1 && phraseEnd ? beat * 1.8 : beat * 0.42;
                s.Note(t0 + e * beat / 2, len, M(note), Wave.Square, 0.2f, 0.005, 0.15, 0.5f, 0.06, -0.15f, 0, 0.003);
            }
        }
        return s.Finish(-15);
    }

    private static int Nearest(int[] scale, int note) => scale.OrderBy(n => Math.Abs(n - note)).First();

    private static Clip GameOverLoop()
    {
        // slow and a little wistful: Am F C G at 80 bpm, 24 beats = 18 s
        const double beat = 60 / 80.0;
        var s = new Synth(24 * beat, loop: true, seed: 3);
        int[][] chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];
        int[] melody = [76, 74, 72, 71, 72, 69, 67, 69, 72, 71, 67, 62];
        for (int bar = 0; bar < 6; bar++)
        {
            var chord = chords[bar % 4];
            double t0 = bar * 4 * beat;
            foreach (var n in chord) s.Note(t0, 4 * beat - 0.1, M(n), Wave.Triangle, 0.12f, 0.4, 2.0, 0.6f, 0.6, 0, 0, 0.002);
            s.Note(t0, 2 * beat, M(chord[0] - 12), Wave.Sine, 0.35f, 0.02, 1, 0.5f, 0.4);
            s.Note(t0 + 2 * beat, 2 * beat, M(chord[0] - 12), Wave.Sine, 0.3f, 0.02, 1, 0.5f, 0.4);
            for (int k = 0; k < 2; k++)
            {
                int n = melody[(bar * 2 + k) % melody.Length];
                s.Note(t0 + k * 2 * beat, 1.6 * beat, M(n), Wave.Pluck, 0.3f, 0.005, 0.5, 0.3f, 0.4, 0.2f);
            }
        }
        return s.Finish(-16);
    }
}
