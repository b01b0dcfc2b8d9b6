using System.Numerics;
using System.Runtime.InteropServices;
using CrowdSleuth.Engine;

namespace CrowdSleuth.Game.Crowd;

/// <summary>
/// The rectangle the round's crowd is born on, split into 100 × 100 spawn slots. Each birth takes a random free
/// slot and strikes out every free slot closer than <see cref="objSize"/>, so no two figures are born overlapping.
/// World units, y up, z = 0; all arithmetic in single precision.
/// </summary>
public sealed class Board
{
    public int clueCount;
    public int objCount;
    public Vector3 startPos;
    public float maxDistX;
    public float objSize;
    public int splitCount;
    public float gridUnitSizeX;
    public float gridUnitSizeY;
    public readonly List<int> posIndexList = new();

    public Board(int clueCount, int objCount)
    {
        this.clueCount = clueCount;
        this.objCount = objCount;
        maxDistX = 7f;
        objSize = 1.5f;
        splitCount = 100;
        InitPosList();
    }

    /// <summary>The slot generator shared by every board of the run (per host; seeded from <see cref="RandomSeed"/>).</summary>
    public static Random rand => GameHost.Current is { } host ? Generator.GetOrCreate(host, NewGenerator) : FallbackRandom;

    static readonly HostSlot<Random> Generator = new();

    static readonly Random FallbackRandom = NewGenerator();

    /// <summary>Reseeds the running host's slot generator (tests).</summary>
    public static void SeedRandom(int seed) => UseRandom(new Random(seed));

    /// <summary>Replaces the running host's slot generator (tests).</summary>
    internal static void UseRandom(Random generator) => Generator.Set(generator);

    static Random NewGenerator() => new(RandomSeed.Fresh());

    /// <summary>
    /// Centre of the board. With three clues the cards stand in one row and the nine-high board sits around y −1;
    /// any other count may need two rows, so the ten-high board sits lower, clear of the second row
    /// (see <see cref="PlayArea"/>).
    /// </summary>
    public Vector3 centerPos => clueCount == 3 ? new Vector3(0f, -1f, 0f) : new Vector3(0f, -1.05f, 0f);

    public float maxDistY => clueCount == 3 ? 9f : 10f;

    public void InitPosList()
    {
        startPos = new Vector3(0f - maxDistX * 0.5f, centerPos.Y + maxDistY * 0.5f, 0f);
        gridUnitSizeX = maxDistX / splitCount;
        gridUnitSizeY = maxDistY / splitCount;
        posIndexList.Clear();
        int total = splitCount * splitCount;
        posIndexList.Capacity = Math.Max(posIndexList.Capacity, total);
        for (int i = 0; i < total; i++)
        {
            posIndexList.Add(i);
        }
    }

    public Vector3 GetPosByIndex(int index)
    {
        int column = index % splitCount;
        int row = index / splitCount;
        float x = gridUnitSizeX * column + startPos.X;
        float y = -gridUnitSizeY * row + startPos.Y;
        return new Vector3(x, y, startPos.Z);
    }

    /// <summary>
    /// Takes a random free slot and strikes out its neighbourhood. With no free slot left (more figures than the
    /// board holds) the figure still gets a random point on the board, and the shortage is logged.
    /// </summary>
    public Vector3 ConsumeRandomBornPos()
    {
        Random r = rand;
        if (posIndexList.Count == 0)
        {
            float x = centerPos.X + (float)(r.NextDouble() - 0.5) * maxDistX;
            float y = centerPos.Y + (float)(r.NextDouble() - 0.5) * maxDistY;
            var fallback = new Vector3(x, y, 0f);
            Log.Error("Board: no free spawn slot left for {0} figures; placed one at ({1}, {2})", objCount, x, y);
            return fallback;
        }

        int i = r.Next(0, posIndexList.Count);
        int slot = posIndexList[i];
        posIndexList.RemoveAt(i);
        Vector3 p = GetPosByIndex(slot);

        // Keeps the surviving entries in their order, as a backward walk with removals would, in one pass.
        Span<int> span = CollectionsMarshal.AsSpan(posIndexList);
        int kept = 0;
        for (int j = 0; j < span.Length; j++)
        {
            int s = span[j];
            if (Vector3.Distance(GetPosByIndex(s), p) < objSize)
            {
                continue;
            }

            span[kept++] = s;
        }

        posIndexList.RemoveRange(kept, posIndexList.Count - kept);
        return p;
    }
}
