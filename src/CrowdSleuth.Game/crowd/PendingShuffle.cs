namespace CrowdSleuth.Game.Crowd;

/// <summary>Fisher–Yates over [start, end]; replaced by the game's shared shuffle once it is merged.</summary>
internal static class PendingShuffle
{
    static readonly Random Rng = new();

    public static void Shuffle<T>(List<T> list, int start, int end)
    {
        if (end >= list.Count)
        {
            end = list.Count - 1;
        }

        for (int i = end; i >= start; i--)
        {
            int j = Rng.Next(start, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
