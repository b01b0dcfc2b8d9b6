using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The nose parts; loading files each part into the per-map pools.</summary>
public sealed class NoseConfigTable()
    : PartConfigTable<NoseConfigTable, NoseConfigData, SingleNoseConfigData>("NoseConfig", pools => pools.AddNose);
