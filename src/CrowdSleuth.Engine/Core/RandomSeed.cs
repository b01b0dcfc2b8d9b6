using System.Security.Cryptography;

namespace CrowdSleuth.Engine;

/// <summary>
/// Where every random source gets its seed when no test gives one: the system's entropy, drawn anew for each
/// source, so that sources made at the same moment never share a sequence.
/// </summary>
public static class RandomSeed
{
    /// <summary>A fresh non-negative seed.</summary>
    public static int Fresh() => RandomNumberGenerator.GetInt32(int.MaxValue);
}
