using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The ear parts; loading files each part into the per-map pools.</summary>
public sealed class EarConfigTable : GameConfigTableBase<EarConfigTable>
{
    public readonly Dictionary<int, EarConfigData> dataDict = new();

    public override string tableName => "EarConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            var row = new SingleEarConfigData(r);
            var data = new EarConfigData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, pools.AddEar);
        });
    }

    public EarConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
