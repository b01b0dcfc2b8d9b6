using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.FaceGen;

/// <summary>
/// A uniform integer source over [min, max), seeded from <see cref="RandomSeed"/> unless a test seeds it. It counts its draws
/// so that tests can check how many a step makes.
/// </summary>
public class RangeRandom
{
    Random random = new(RandomSeed.Fresh());

    /// <summary>Draws made since creation or the last <see cref="Seed"/>.</summary>
    public long Draws { get; private set; }

    /// <summary>An integer n with min ≤ n &lt; max; min when both are equal; min above max fails.</summary>
    public int Range(int min, int max)
    {
        Draws++;
        return random.Next(min, max);
    }

    public void Seed(int seed)
    {
        random = new Random(seed);
        Draws = 0;
    }

    /// <summary>The source of type <typeparamref name="TSource"/> for the running host, or one per thread without a host.</summary>
    internal static TSource For<TSource>()
        where TSource : RangeRandom, new()
    {
        GameHost? host = GameHost.Current;
        return host != null ? host.Services.GetOrCreate<TSource>() : Detached<TSource>.Instance ??= new TSource();
    }

    static class Detached<TSource>
        where TSource : RangeRandom
    {
        [ThreadStatic]
        internal static TSource? Instance;
    }
}

/// <summary>The shuffle generator: every shuffle of the game draws from it.</summary>
public sealed class ShuffleRandom : RangeRandom
{
}

/// <summary>The matrix generator of <see cref="NuvMatrix{T}"/>, one per element type.</summary>
public sealed class MatrixRandom<T> : RangeRandom
{
}
