using CrowdSleuth.Game.Config.Schema;
using CrowdSleuth.Game.FaceGen;

namespace CrowdSleuth.Game.Config;

/// <summary>The eye parts; loading files each part into the per-map pools.</summary>
public sealed class EyeConfigTable : PartConfigTable<EyeConfigTable, EyeConfigData, SingleEyeConfigData>
{
    public override string tableName => "EyeConfig";

    protected override Action<int, int> Pool(ConfigTableRelationship pools) => pools.AddEye;
}
