/*
 * Converts base face rows into records and registers each face for its maps in the shared
 * ConfigTableRelationship pools. The inherited load drives OnDataLoaded; afterwards Get serves
 * single records by identifier.
 */
using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The base faces; loading files each one into the per-map pools.</summary>
public sealed class FaceConfigTable : GameConfigTableBase<FaceConfigTable>
{
    public readonly Dictionary<int, FaceConfigData> dataDict = new();

    public override string tableName => "FaceConfig";

    public override void OnDataLoaded(byte[] bytes)
    {
        ConfigTableRelationship pools = ConfigTableRelationship.Inst;
        ReadRows(bytes, r =>
        {
            // The five part switches are on for zero or more and off for a negative number: 0
            // gives true, -1 gives false.
            var row = new SingleFaceConfigData(r);
            var data = new FaceConfigData
            {
                id = row.ID,
                resName = row.ResName,
                faceType = row.FaceType,
                forMaps = ParseIntArray(row.ForMap),
                headOpen = row.HeadOpen >= 0,
                eyeOpen = row.EyeOpen >= 0,
                earOpen = row.EarOpen >= 0,
                noseOpen = row.NoseOpen >= 0,
                mouthOpen = row.MouthOpen >= 0,
            };
            Insert(dataDict, data.id, data);
            // Follows the insert, so a repeated identifier stops the load before that row is
            // registered a second time.
            PartPools.Register(data.id, data.forMaps, pools.AddFace);
        });
    }

    public FaceConfigData? Get(int id) => dataDict.GetValueOrDefault(id);
}
