using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The nose parts; loading files each part into the per-map pools.</summary>
public sealed class NoseConfigTable : PartConfigTable<NoseConfigTable, NoseConfigData, SingleNoseConfigData>
{
    public override string tableName => "NoseConfig";

    protected override Action<int, int> Pool(ConfigTableRelationship pools) => pools.AddNose;
}
