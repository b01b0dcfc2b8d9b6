using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The ear parts; loading files each part into the per-map pools.</summary>
public sealed class EarConfigTable()
    : PartConfigTable<EarConfigTable, EarConfigData, SingleEarConfigData>("EarConfig", pools => pools.AddEar);
