namespace CrowdSleuth.Game.FaceGen;

/// <summary>How a part row is filed into the pools while its table loads.</summary>
internal static class PartPools
{
    /// <summary>
    /// No map list (or an empty one): once with map -1, the common pool. Otherwise once per listed map, in order;
    /// a repeated map files the part twice, a negative one files it in the common pool.
    /// </summary>
    internal static void Register(int id, int[]? forMaps, Action<int, int> add)
    {
        if (forMaps == null || forMaps.Length == 0)
        {
            add(id, -1);
            return;
        }

        foreach (int mapId in forMaps)
        {
            add(id, mapId);
        }
    }
}
