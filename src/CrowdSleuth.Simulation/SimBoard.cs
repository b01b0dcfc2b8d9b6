using System.Numerics;

namespace CrowdSleuth.Simulation;

/// <summary>
/// Where a round's crowd is born and may move: the birth board (a rectangle of 100 × 100 spawn slots; each birth
/// takes a free slot at random and strikes out every free slot closer than <see cref="ObjSize"/>) and the area a
/// figure's centre keeps to, clear of the clue cards and the bottom bar of the in-play display. World units, y up.
/// </summary>
public sealed class SimBoard
{
    public const float MaxDistX = 7f;
    public const float ObjSize = 1.5f;
    public const int SplitCount = 100;

    /// <summary>Distance below which two figures push each other apart.</summary>
    public const float AvoidDist = 3f;

    /// <summary>Extents of a figure's drawn picture around its centre: the hat's top, the chin, either side.</summary>
    public const float FigureTop = 0.92f;
    public const float FigureBottom = 0.72f;
    public const float FigureHalfWidth = 0.72f;

    /// <summary>Room kept to every edge; also covers the one-pixel rounding of the letterbox.</summary>
    public const float Margin = 0.05f;

    /// <summary>Size of the clue cards when four share one row.</summary>
    public const float FourClueScale = 0.8f;

    // The display's layout is 1080 × 1920 (y down) at 100 layout units per world unit around the camera at the origin.
    const float LayoutPerUnit = 100f;
    const float ViewHalfWidth = 5.4f;
    const float ViewHalfHeight = 9.6f;
    const float CluesTop = 22f;
    const float ClueRow = 214f;
    const float ClueSpacing = 12f;
    const int CluesPerRow = 3;
    const float BottomBarHeight = 268f;

    // The free slots as bits, slot s at bit s % 64 of word s / 64, and their count: the i-th free slot is the i-th
    // set bit, so births draw exactly as from a list of the free slots in slot order.
    const int SlotCount = SplitCount * SplitCount;
    readonly ulong[] free = new ulong[(SlotCount + 63) / 64];
    int freeCount;

    public SimBoard(int clueCount)
    {
        ClueCount = clueCount;
        CenterY = CenterYOf(clueCount);
        MaxDistY = MaxDistYOf(clueCount);
        StartX = -MaxDistX * 0.5f;
        StartY = CenterY + MaxDistY * 0.5f;
        UnitX = MaxDistX / SplitCount;
        UnitY = MaxDistY / SplitCount;
        Array.Fill(free, ulong.MaxValue);
        if (SlotCount % 64 != 0)
        {
            free[^1] = (1UL << (SlotCount % 64)) - 1;
        }

        freeCount = SlotCount;
    }

    public int ClueCount { get; }

    public float CenterY { get; }

    public float MaxDistY { get; }

    float StartX { get; }

    float StartY { get; }

    float UnitX { get; }

    float UnitY { get; }

    /// <summary>Births that found no free slot and took a random point on the board instead.</summary>
    public int Shortfall { get; private set; }

    /// <summary>With three clues the cards stand in one row and the nine-high board sits around y −1; otherwise the ten-high board sits lower.</summary>
    public static float CenterYOf(int clueCount) => clueCount == 3 ? -1f : -1.05f;

    public static float MaxDistYOf(int clueCount) => clueCount == 3 ? 9f : 10f;

    /// <summary>How far below the view's top edge the lowest row of clue cards ends, in layout units.</summary>
    public static float CluesBottom(int clueCount)
    {
        if (clueCount == 4)
        {
            return CluesTop + ClueRow * FourClueScale;
        }

        int rows = Math.Max(1, (clueCount + CluesPerRow - 1) / CluesPerRow);
        return CluesTop + rows * ClueRow + (rows - 1) * ClueSpacing;
    }

    /// <summary>The lowest and highest centre a figure may take: (min x, min y, max x, max y).</summary>
    public static (float MinX, float MinY, float MaxX, float MaxY) CentreBounds(int clueCount)
    {
        float top = ViewHalfHeight - CluesBottom(clueCount) / LayoutPerUnit - FigureTop - Margin;
        float bottom = -ViewHalfHeight + BottomBarHeight / LayoutPerUnit + FigureBottom + Margin;
        float side = ViewHalfWidth - FigureHalfWidth - Margin;
        return (-side, bottom, side, top);
    }

    public (float X, float Y) SlotPosition(int slot)
    {
        int column = slot % SplitCount;
        int row = slot / SplitCount;
        return (UnitX * column + StartX, -UnitY * row + StartY);
    }

    /// <summary>Takes a random free slot and strikes out its neighbourhood; with none left, a random point on the board.</summary>
    public (float X, float Y) TakeBirthPosition(SimRandom random)
    {
        if (freeCount == 0)
        {
            Shortfall++;
            float fx = (random.Value - 0.5f) * MaxDistX;
            float fy = CenterY + (random.Value - 0.5f) * MaxDistY;
            return (fx, fy);
        }

        return TakeFree(random.Below(freeCount));
    }

    /// <summary>Whether <paramref name="slot"/> is still free.</summary>
    internal bool IsFree(int slot) => (free[slot >> 6] & (1UL << slot)) != 0;

    internal int FreeCount => freeCount;

    /// <summary>Takes the <paramref name="i"/>-th free slot and strikes out every free slot closer than the figure size.</summary>
    internal (float X, float Y) TakeFree(int i)
    {
        int taken = NthFree(i);
        (float px, float py) = SlotPosition(taken);
        float limit = ObjSize * ObjSize;

        // Only slots this many rows and columns away can be closer than the figure size (two to spare for rounding).
        int rowReach = (int)(ObjSize / UnitY) + 2;
        int columnReach = (int)(ObjSize / UnitX) + 2;
        int row = taken / SplitCount;
        int column = taken % SplitCount;
        for (int r = Math.Max(0, row - rowReach); r <= Math.Min(SplitCount - 1, row + rowReach); r++)
        {
            for (int c = Math.Max(0, column - columnReach); c <= Math.Min(SplitCount - 1, column + columnReach); c++)
            {
                int s = r * SplitCount + c;
                if (!IsFree(s))
                {
                    continue;
                }

                (float x, float y) = SlotPosition(s);
                float dx = x - px;
                float dy = y - py;
                if (dx * dx + dy * dy < limit)
                {
                    free[s >> 6] &= ~(1UL << s);
                    freeCount--;
                }
            }
        }

        return (px, py);
    }

    /// <summary>The <paramref name="i"/>-th free slot in slot order.</summary>
    int NthFree(int i)
    {
        for (int w = 0; w < free.Length; w++)
        {
            int inWord = BitOperations.PopCount(free[w]);
            if (i < inWord)
            {
                ulong bits = free[w];
                for (int k = 0; k < i; k++)
                {
                    bits &= bits - 1;
                }

                return (w << 6) + BitOperations.TrailingZeroCount(bits);
            }

            i -= inWord;
        }

        throw new ArgumentOutOfRangeException(nameof(i), "fewer free slots than that");
    }
}
