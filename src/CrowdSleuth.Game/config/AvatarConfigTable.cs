/*
 * Turns the avatar table's bytes into records kept both by identifier, for lookup, and in file
 * order, for access by index. The inherited load fetches the bytes and hands them to OnDataLoaded,
 * so lookups find nothing before it has run.
 */
using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

public sealed class AvatarConfigTable : GameConfigTableBase<AvatarConfigTable>
{
    public readonly Dictionary<int, AvatarConfigData> dataDict = new();

    /// <summary>Records in file order.</summary>
    public readonly List<AvatarConfigData> dataList = new();

    public override string tableName => "AvatarConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ReadRows(bytes, r =>
        {
            var row = new SingleAvatarConfigData(r);
            var data = new AvatarConfigData
            {
                id = row.ID,
                resName = row.ResName,
            };
            // Comes before the list add: a repeated identifier throws here, so the list never
            // gains a row the dictionary refused.
            Insert(dataDict, data.id, data);
            dataList.Add(data);
        });
    }

    public AvatarConfigData? Get(int id) => dataDict.GetValueOrDefault(id);

    public int dataCount => dataList.Count;

    /// <summary>The record at <paramref name="index"/> in file order; out of range fails.</summary>
    public AvatarConfigData GetByIndex(int index) => dataList[index];
}
