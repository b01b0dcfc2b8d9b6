using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The mouth parts; loading files each part into the per-map pools.</summary>
public sealed class MouthConfigTable : PartConfigTable<MouthConfigTable, MouthConfigData, SingleMouthConfigData>
{
    public override string tableName => "MouthConfig";

    protected override Action<int, int> Pool(ConfigTableRelationship pools) => pools.AddMouth;
}
