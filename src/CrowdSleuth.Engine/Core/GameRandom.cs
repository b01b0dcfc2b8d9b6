using System.Numerics;

namespace CrowdSleuth.Engine;

/// <summary>The general random source: seeded from <see cref="RandomSeed"/> unless a test seeds it.</summary>
public sealed class GameRandom
{
    const int Steps = 1 << 24;
    Random rng;

    public GameRandom(int? seed = null)
    {
        rng = new Random(seed ?? RandomSeed.Fresh());
    }

    public void Reseed(int seed) => rng = new Random(seed);

    /// <summary>Integer from [a, b); a when a equals b (or b is below a).</summary>
    public int Range(int a, int b) => b <= a ? a : rng.Next(a, b);

    /// <summary>Real from [0, 1], both ends possible.</summary>
    public float Value => rng.Next(0, Steps + 1) / (float)Steps;

    /// <summary>Real from [a, b], both ends possible.</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>Uniform point inside the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(
                    (float)(rng.NextDouble() * 2 - 1),
                    (float)(rng.NextDouble() * 2 - 1),
                    (float)(rng.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
