using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Round;

/// <summary>A map as the practice choice offers it: the level its rounds are dealt from, or 0 while not reached.</summary>
public readonly record struct PracticeMap(int MapId, int NameId, int FirstLevel, int Level)
{
    public bool Reached => Level > 0;
}

/// <summary>The practice rounds played since the player chose a map: how many were played and how many found.</summary>
public sealed class PracticeSession
{
    public PracticeSession(PracticeMap map)
    {
        Map = map;
    }

    public PracticeMap Map { get; }

    public int Played { get; private set; }

    public int Found { get; private set; }

    public void Count(bool won)
    {
        Played++;
        Found += won ? 1 : 0;
    }

    /// <summary>
    /// Every map of the map table in id order. A map is reached once the player has reached its first level; its
    /// practice rounds are dealt from the highest level reached on it, so they are as crowded as the player has met.
    /// </summary>
    public static List<PracticeMap> Maps(int reachedLevel)
    {
        var maps = new List<PracticeMap>();
        List<LevelConfigData> levels = LevelConfigTable.Inst.dataDict.Values.OrderBy(l => l.id).ToList();
        foreach (MapConfigData map in MapConfigTable.Inst.dataDict.Values.OrderBy(m => m.id))
        {
            LevelConfigData? first = levels.FirstOrDefault(l => l.mapId == map.id);
            LevelConfigData? highest = levels.LastOrDefault(l => l.mapId == map.id && l.id <= reachedLevel);
            maps.Add(new PracticeMap(map.id, map.nameId, first?.id ?? 0, highest?.id ?? 0));
        }

        return maps;
    }
}
