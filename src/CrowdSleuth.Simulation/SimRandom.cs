namespace CrowdSleuth.Simulation;

/// <summary>
/// The round's random source: xoshiro256** seeded through SplitMix64 from the round's 64-bit seed. Integer
/// arithmetic only, so the sequence is the same on every platform and runtime.
/// </summary>
public sealed class SimRandom
{
    ulong s0, s1, s2, s3;

    public SimRandom(ulong seed)
    {
        ulong x = seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>One SplitMix64 output from <paramref name="state"/>, which it advances.</summary>
    public static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        ulong result = RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 45);
        return result;
    }

    static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    /// <summary>Integer from [0, n); 0 when n is 0 or less.</summary>
    public int Below(int n) => n <= 0 ? 0 : (int)(((NextUInt64() >> 32) * (ulong)n) >> 32);

    /// <summary>Integer from [a, b); a when b is not above a.</summary>
    public int Range(int a, int b) => b <= a ? a : a + Below(b - a);

    const int Steps = 1 << 24;

    /// <summary>Real from [0, 1], both ends possible, in steps of 2^-24.</summary>
    public float Value => Below(Steps + 1) / (float)Steps;

    /// <summary>Real from [a, b], both ends possible.</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Real from [-1, 1].</summary>
    public float Signed => Value * 2f - 1f;

    /// <summary>Shuffles <paramref name="items"/> in place (Fisher-Yates, from the end).</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Below(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
