using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The speed-rating ladder: ratings sorted by <c>lessEqPercent</c>, smallest first.</summary>
public sealed class LevelPowerConfigTable : GameConfigTableBase<LevelPowerConfigTable>
{
    /// <summary>Every rating, sorted ascending by <c>lessEqPercent</c> once loaded; identifiers may repeat.</summary>
    public readonly List<LevelPowerConfigData> dataList = new();

    /// <summary>The rows in file order, for the load-time check that names them.</summary>
    internal readonly List<LevelPowerConfigData> fileRows = new();

    public override string tableName => "LevelPowerConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        try
        {
            ReadRows(bytes, r =>
            {
                var row = new SingleLevelPowerConfigData(r);
                var data = new LevelPowerConfigData
                {
                    id = row.ID,
                    resName = row.ResName,
                    lessEqPercent = row.LessEqPercent,
                };
                dataList.Add(data);
                fileRows.Add(data);
            });
        }
        finally
        {
            // Keep the walk order valid for the rows that did load.
            dataList.Sort((a, b) => a.lessEqPercent.CompareTo(b.lessEqPercent));
        }
    }

    /// <summary>
    /// The rating of a pick <paramref name="usedTime"/> seconds into a round of <paramref name="totalTime"/>
    /// seconds: the first rating whose bound is not below the used share (clamped to 0 … 1); null when none
    /// qualifies, also for a round of no time.
    /// </summary>
    public LevelPowerConfigData? Get(float totalTime, float usedTime)
    {
        if (usedTime < 0f)
        {
            usedTime = 0f;
        }

        if (usedTime > totalTime)
        {
            usedTime = totalTime;
        }

        float ratio = usedTime / totalTime;
        foreach (LevelPowerConfigData data in dataList)
        {
            if (ratio <= data.lessEqPercent)
            {
                return data;
            }
        }

        return null;
    }
}
