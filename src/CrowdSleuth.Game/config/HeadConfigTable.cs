using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The head parts (hair or hat); loading files each part into the per-map pools.</summary>
public sealed class HeadConfigTable : PartConfigTable<HeadConfigTable, HeadConfigData, SingleHeadConfigData>
{
    public override string tableName => "HeadConfig";

    protected override Action<int, int> Pool(ConfigTableRelationship pools) => pools.AddHead;
}
