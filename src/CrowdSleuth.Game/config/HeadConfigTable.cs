using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The head parts; loading files each part into the per-map pools.</summary>
public sealed class HeadConfigTable : GameConfigTableBase<HeadConfigTable>
{
    public readonly Dictionary<int, HeadConfigData> dataDict = new();

    public override string tableName => "HeadConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            var row = new SingleHeadConfigData(r);
            var data = new HeadConfigData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, pools.AddHead);
        });
    }

    public HeadConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
