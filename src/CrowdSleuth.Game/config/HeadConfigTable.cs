using CrowdSleuth.Game.Config.Schema;

namespace CrowdSleuth.Game.Config;

/// <summary>The head parts (hair or hat); loading files each part into the per-map pools.</summary>
public sealed class HeadConfigTable()
    : PartConfigTable<HeadConfigTable, HeadConfigData, SingleHeadConfigData>("HeadConfig", pools => pools.AddHead);
