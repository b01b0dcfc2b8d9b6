using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The mouth parts; loading files each part into the per-map pools.</summary>
public sealed class MouthConfigTable : GameConfigTableBase<MouthConfigTable>
{
    public readonly Dictionary<int, MouthConfigData> dataDict = new();

    public override string tableName => "MouthConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            var row = new SingleMouthConfigData(r);
            var data = new MouthConfigData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, pools.AddMouth);
        });
    }

    public MouthConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
