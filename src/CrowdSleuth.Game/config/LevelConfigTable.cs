/*
 * Loads the level records by identifier and remembers the one converted last. The inherited load
 * feeds OnDataLoaded; Get then finds a level by identifier, and GetLast gives the end of the
 * table.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

public sealed class LevelConfigTable : GameConfigTableBase<LevelConfigTable>
{
    public readonly Dictionary<int, LevelConfigData> dataDict = new();

    /// <summary>The record of the last row in file order; null for an empty table.</summary>
    public LevelConfigData? lastConfigData;

    public override string tableName => "LevelConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ReadRows(bytes, r =>
        {
            // The countdown is on only for exactly 1; 0, 2 or a negative number gives false.
            var row = new SingleLevelConfigData(r);
            var data = new LevelConfigData
            {
                id = row.ID,
                mapId = row.MapId,
                levelTime = row.LevelTime,
                levelScore = row.Score,
                clueCount = row.ClueCount,
                faceCount = row.FaceCount,
                interferenceCount = row.InterferenceCount,
                useCountdown = row.Countdown == 1,
            };
            // Overwritten by each row, so file position decides, not the highest identifier: rows
            // with identifiers 3, 9, 5 leave level 5.
            lastConfigData = data;
            Insert(dataDict, data.id, data);
        });
    }

    public LevelConfigData? Get(int id) => dataDict.GetValueOrDefault(id);

    public LevelConfigData? GetLast() => lastConfigData;
}
