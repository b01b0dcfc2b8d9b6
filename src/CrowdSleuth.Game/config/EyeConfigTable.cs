using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The eye parts; loading files each part into the per-map pools.</summary>
public sealed class EyeConfigTable : GameConfigTableBase<EyeConfigTable>
{
    public readonly Dictionary<int, EyeConfigData> dataDict = new();

    public override string tableName => "EyeConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            var row = new SingleEyeConfigData(r);
            var data = new EyeConfigData
            {
                id = row.ID,
                resName = row.ResName,
                forMaps = ParseIntArray(row.ForMap),
            };
            Insert(dataDict, data.id, data);
            PartPools.Register(data.id, data.forMaps, pools.AddEye);
        });
    }

    public EyeConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
