using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>
/// One of the five part tables other than the base face (heads, ears, eyes, noses, mouths): the same rows and
/// records, and loading files each part into the per-map pools of its kind. A table class names its file and its
/// pool and holds nothing else.
/// </summary>
/// <param name="file">The table's file (its <c>tableName</c>).</param>
/// <param name="pool">The pools' add operation for the table's kind (part id, map id).</param>
public abstract class PartConfigTable<TTable, TData, TRow>(string file, Func<ConfigTableRelationship, Action<int, int>> pool)
    : GameConfigTableBase<TTable>
    where TTable : PartConfigTable<TTable, TData, TRow>, new()
    where TData : PartConfigData, new()
    where TRow : struct, IPartRow<TRow>
{
    public readonly Dictionary<int, TData> dataDict = new();

    public override string tableName => file;

    public override void OnDataLoaded(byte[] bytes)
    {
        Action<int, int> add = pool(ConfigTableRelationship.Inst);
        ReadRows(bytes, r =>
        {
            TRow row = TRow.Open(r);
            var data = new TData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, add);
        });
    }

    public TData? Get(int id) => dataDict.GetValueOrDefault(id);
}
