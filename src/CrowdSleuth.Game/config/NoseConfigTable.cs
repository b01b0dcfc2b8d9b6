using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The nose parts; loading files each part into the per-map pools.</summary>
public sealed class NoseConfigTable : GameConfigTableBase<NoseConfigTable>
{
    public readonly Dictionary<int, NoseConfigData> dataDict = new();

    public override string tableName => "NoseConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            var row = new SingleNoseConfigData(r);
            var data = new NoseConfigData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, pools.AddNose);
        });
    }

    public NoseConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
