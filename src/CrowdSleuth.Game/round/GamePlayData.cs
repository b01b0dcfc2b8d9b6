using CrowdSleuth.Game.Config;

namespace CrowdSleuth.Game.Round;

/// <summary>The settings of one round, fixed when it is built.</summary>
public sealed class GamePlayData
{
    /// <summary>
    /// Builds the round's data from the level table. A level beyond the table keeps the last row's time, score and
    /// counts, while its map and intro flag come from the row "level mod L" (L when the remainder is 0), L being the
    /// last row's id, so maps and intros cycle through rows 1 … L.
    /// </summary>
    public GamePlayData(int level)
    {
        this.level = level;
        LevelConfigTable table = LevelConfigTable.Inst;
        LevelConfigData? row = table.Get(level);
        if (row != null)
        {
            levelConfigData = row;
            mapId = row.mapId;
            useCountdown = row.useCountdown;
            return;
        }

        LevelConfigData last = table.GetLast() ?? throw new InvalidOperationException("The level table has no rows.");
        levelConfigData = last;
        int l = last.id;
        int mapRowId = l > 0 ? level % l : 0;
        if (mapRowId == 0)
        {
            mapRowId = l;
        }

        LevelConfigData mapRow = table.Get(mapRowId) ?? throw new InvalidOperationException($"The level table has no row {mapRowId} for level {level}.");
        mapId = mapRow.mapId;
        useCountdown = mapRow.useCountdown;
    }

    /// <summary>A round of <paramref name="level"/> on another map than its row's (a daily round): its intro flag stays the level's.</summary>
    public GamePlayData(int level, int mapId)
        : this(level)
    {
        this.mapId = mapId;
    }

    public int level { get; }

    public LevelConfigData levelConfigData { get; }

    public bool useCountdown { get; }

    public int mapId { get; }

    /// <summary>The start sound of the round's map, played by the map intro.</summary>
    public string? mapStartAudio => MapConfigTable.Inst.Get(mapId)?.audioResName;
}
