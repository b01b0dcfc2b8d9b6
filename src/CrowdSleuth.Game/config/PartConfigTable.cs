using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>
/// One of the five part tables other than the base face (heads, ears, eyes, noses, mouths): the same rows and
/// records, and loading files each part into the per-map pools of its kind. A table class names its file and its
/// pool; everything else is here.
/// </summary>
public abstract class PartConfigTable<TTable, TData, TRow> : GameConfigTableBase<TTable>
    where TTable : PartConfigTable<TTable, TData, TRow>, new()
    where TData : PartConfigData, new()
    where TRow : struct, IPartRow<TRow>
{
    public readonly Dictionary<int, TData> dataDict = new();

    public override void OnDataLoaded(byte[] bytes)
    {
        Action<int, int> add = Pool(ConfigTableRelationship.Inst);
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

    /// <summary>The pools' add operation for this table's kind (part id, map id).</summary>
    protected abstract Action<int, int> Pool(ConfigTableRelationship pools);
}
