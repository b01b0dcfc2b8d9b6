namespace CrowdSleuth.ArtGen;

internal enum Wave { Sine, Triangle, Square, Saw, Bell, Pluck }

/// <summary>
/// A small additive/subtractive synthesiser writing into a stereo buffer. In loop mode every sound that runs past
/// the end wraps to the start, so the buffer loops seamlessly.
/// </summary>
internal sealed class Synth
{
    public const int Rate = Wav.Rate;
    public readonly float[] Left;
    public readonly float[] Right;
    private readonly bool _loop;
    private readonly Random _rng;

    public Synth(double seconds, bool loop = false, int seed = 1)
    {
        int n = (int)Math.Round(seconds * Rate);
        Left = new float[n];
        Right = new float[n];
        _loop = loop;
        _rng = new Random(seed);
    }

    public int Length => Left.Length;

    private void Add(int i, float v, float pan)
    {
        if (i >= Length)
        {
            if (!_loop) return;
            i %= Length;
        }
        if (i < 0) return;
        Left[i] += v * (1 - pan) * 0.5f * 2f * 0.7071f;
        Right[i] += v * (1 + pan) * 0.5f * 2f * 0.7071f;
    }

    /// <summary>Attack-decay-release envelope: linear attack, exponential decay toward sustain, linear release.</summary>
    private static float Env(double t, double dur, double a, double d, float sustain, double r)
    {
        if (t < 0) return 0;
        if (t < a) return (float)(t / a);
        double env = sustain + (1 - sustain) * Math.Exp(-(t - a) / Math.Max(1e-4, d));
        if (t > dur) env *= Math.Max(0, 1 - (t - dur) / r);
        return (float)env;
    }

    public void Note(double start, double dur, double freq, Wave wave, float amp,
        double attack = 0.01, double decay = 0.2, float sustain = 0.6f, double release = 0.08,
        float pan = 0, double freqEnd = 0, double vibrato = 0)
    {
        int s0 = (int)(start * Rate);
        int n = (int)((dur + release) * Rate);
        double phase = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double f = freqEnd > 0 ? freq * Math.Pow(freqEnd / freq, Math.Min(1, t / dur)) : freq;
            if (vibrato > 0) f *= 1 + vibrato * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 4);
            phase += f / Rate;
            double x = phase - Math.Floor(phase);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * x),
                Wave.Triangle => 1 - 4 * Math.Abs(x - 0.5),
                // softened square and saw: a few odd/all harmonics, so nothing buzzes harshly
                Wave.Square => Math.Sin(2 * Math.PI * x) + Math.Sin(6 * Math.PI * x) / 3 + Math.Sin(10 * Math.PI * x) / 5 + Math.Sin(14 * Math.PI * x) / 7,
                Wave.Saw => Math.Sin(2 * Math.PI * x) + Math.Sin(4 * Math.PI * x) / 2 + Math.Sin(6 * Math.PI * x) / 3 + Math.Sin(8 * Math.PI * x) / 4 + Math.Sin(10 * Math.PI * x) / 5,
                Wave.Bell => Math.Sin(2 * Math.PI * x) + 0.5 * Math.Sin(2 * Math.PI * phase * 2.76) * Math.Exp(-t * 6) + 0.25 * Math.Sin(2 * Math.PI * phase * 5.4) * Math.Exp(-t * 10),
                Wave.Pluck => (Math.Sin(2 * Math.PI * x) + 0.5 * Math.Sin(4 * Math.PI * x) * Math.Exp(-t * 8) + 0.3 * Math.Sin(6 * Math.PI * x) * Math.Exp(-t * 14)),
                _ => 0,
            };
            if (wave is Wave.Square or Wave.Saw) v *= 0.6;
            Add(s0 + k, (float)(v * amp * Env(t, dur, attack, decay, sustain, release)), pan);
        }
    }

    /// <summary>Noise through a one-pole low-pass whose cutoff may sweep; a high-pass option for hats.</summary>
    public void Noise(double start, double dur, float amp, double cutoff, double cutoffEnd = 0,
        double attack = 0.002, double decay = 0.05, float sustain = 0f, double release = 0.02, bool highPass = false, float pan = 0)
    {
        int s0 = (int)(start * Rate);
        int n = (int)((dur + release) * Rate);
        double lp = 0;
        for (int k = 0; k < n; k++)
        {
            double t = k / (double)Rate;
            double fc = cutoffEnd > 0 ? cutoff * Math.Pow(cutoffEnd / cutoff, Math.Min(1, t / dur)) : cutoff;
            double a = 1 - Math.Exp(-2 * Math.PI * fc / Rate);
            double w = _rng.NextDouble() * 2 - 1;
            lp += a * (w - lp);
            double v = highPass ? w - lp : lp * 2;
            Add(s0 + k, (float)(v * amp * Env(t, dur, attack, decay, sustain, release)), pan);
        }
    }

    public void Kick(double start, float amp) => Note(start, 0.12, 140, Wave.Sine, amp, 0.002, 0.08, 0f, 0.05, 0, 45);

    public void Snare(double start, float amp)
    {
        Noise(start, 0.1, amp * 0.8f, 5000, 0, 0.001, 0.06, 0, 0.04);
        Note(start, 0.06, 220, Wave.Triangle, amp * 0.4f, 0.001, 0.04, 0, 0.03, 0, 160);
    }

    public void Hat(double start, float amp, float pan = 0.2f) => Noise(start, 0.03, amp, 7000, 0, 0.001, 0.015, 0, 0.01, highPass: true, pan: pan);

    public static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Levels the clip: peak at most -3 dBFS and the loudest 50 ms at most the given RMS, so that short
    /// effects and dense music come out at a similar loudness.
    /// </summary>
    public Clip Finish(double maxWindowRmsDb = -13)
    {
        float peak = 0;
        for (int i = 0; i < Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        if (peak <= 0) throw new InvalidOperationException("silent clip");
        double gain = Math.Pow(10, -3 / 20.0) / peak;
        double loudest = MaxWindowRms(Left, Right) * gain;
        double target = Math.Pow(10, maxWindowRmsDb / 20.0);
        if (loudest > target) gain *= target / loudest;
        for (int i = 0; i < Length; i++)
        {
            Left[i] = (float)(Left[i] * gain);
            Right[i] = (float)(Right[i] * gain);
        }
        if (!_loop) Fade(0.004);
        return new Clip(Left, Right);
    }

    private void Fade(double seconds)
    {
        int n = Math.Min(Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            Left[Length - 1 - i] *= k;
            Right[Length - 1 - i] *= k;
        }
    }

    public static double MaxWindowRms(float[] l, float[] r, double window = 0.05)
    {
        int w = (int)(window * Rate), hop = w / 2;
        double best = 0;
        for (int s = 0; s + w <= Math.Max(w, l.Length); s += hop)
        {
            double sum = 0;
            int end = Math.Min(l.Length, s + w);
            for (int i = s; i < end; i++) sum += (l[i] * l[i] + r[i] * r[i]) * 0.5;
            best = Math.Max(best, Math.Sqrt(sum / w));
        }
        return best;
    }
}
