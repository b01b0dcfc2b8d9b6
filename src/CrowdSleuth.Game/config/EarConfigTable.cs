using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The ear parts; loading files each part into the per-map pools.</summary>
public sealed class EarConfigTable : PartConfigTable<EarConfigTable, EarConfigData, SingleEarConfigData>
{
    public override string tableName => "EarConfig";

    protected override Action<int, int> Pool(ConfigTableRelationship pools) => pools.AddEar;
}
