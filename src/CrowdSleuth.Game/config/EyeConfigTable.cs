using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The eye parts; loading files each part into the per-map pools.</summary>
public sealed class EyeConfigTable()
    : PartConfigTable<EyeConfigTable, EyeConfigData, SingleEyeConfigData>("EyeConfig", pools => pools.AddEye);
