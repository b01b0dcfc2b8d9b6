using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The title ladder: titles sorted by required score, highest first.</summary>
public sealed class PlayerTitleConfigTable : GameConfigTableBase<PlayerTitleConfigTable>
{
    public readonly Dictionary<int, PlayerTitleConfigData> dataDict = new();

    /// <summary>Every title, sorted descending by <c>score</c> once loaded.</summary>
    public readonly List<PlayerTitleConfigData> dataList = new();

    public override string tableName => "PlayerTitleConfig";

    public int dataCount => dataList.Count;

    public override void OnDataLoaded(byte[] bytes)
    {
        try
        {
            ReadRows(bytes, r =>
            {
                var row = new SinglePlayerTitleConfigData(r);
                var data = new PlayerTitleConfigData
                {
                    id = row.ID,
                    nameId = row.NameId,
                    resName = row.ResName,
                    score = row.RequreScore,
                    swapFace = row.SwapFace == 1,
                    minTime = row.MinTime,
                    maxTime = row.MaxTime,
                };
                Insert(dataDict, data.id, data);
                dataList.Add(data);
            });
        }
        finally
        {
            // Keep the walk order valid for the rows that did load.
            dataList.Sort((a, b) => b.score.CompareTo(a.score));
        }
    }

    public PlayerTitleConfigData? Get(int id) => dataDict.GetValueOrDefault(id);

    /// <summary>The title at <paramref name="index"/> from the top (0 = highest requirement); out of range fails.</summary>
    public PlayerTitleConfigData GetByIndex(int index) => dataList[index];

    /// <summary>The highest title whose requirement <paramref name="score"/> meets, or null.</summary>
    public PlayerTitleConfigData? GetByScore(int score)
    {
        foreach (PlayerTitleConfigData data in dataList)
        {
            if (data.score <= score)
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>
    /// The title with the smallest requirement above <paramref name="score"/> (the last such in list order),
    /// with <paramref name="isLastTitle"/> false; when none lies above, the top title with
    /// <paramref name="isLastTitle"/> true. An empty table fails with an out-of-range error.
    /// </summary>
    public PlayerTitleConfigData GetNextTitleDataByScore(int score, out bool isLastTitle)
    {
        PlayerTitleConfigData? next = null;
        foreach (PlayerTitleConfigData data in dataList)
        {
            if (data.score > score)
            {
                next = data;
            }
        }

        if (next != null)
        {
            isLastTitle = false;
            return next;
        }

        isLastTitle = true;
        return dataList[0];
    }
}
